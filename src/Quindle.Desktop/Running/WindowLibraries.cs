using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>
/// Loads the native libraries the window will need on a worker while the command line is
/// read, so that opening the window finds them loaded: raylib, X11, OpenGL and Mesa's driver.
/// Loading the driver (it brings LLVM) is the longest part of opening a window under Mesa.
/// Mesa builds its drivers as one file under several names, so its software driver's name is
/// loaded: the hardware driver the window picks is then the same file, already loaded (the
/// system's loader recognises a file it has loaded under another name). A library that is not
/// there is skipped; the window loads what it needs as it always did.
/// </summary>
public static class WindowLibraries
{
    private const string MesaDriver = "swrast_dri.so";

    /// <summary>Starts loading them, on Linux with a display, for a start that will open the window.</summary>
    public static void StartLoading()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        new Thread(Load) { IsBackground = true, Name = "Window libraries" }.Start();
    }

    /// <summary>The folders Mesa's drivers are looked for in: the one the environment names first, then the usual places.</summary>
    public static IEnumerable<string> DriverFolders(string? driversPath, Architecture architecture)
    {
        foreach (var folder in (driversPath ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Path.IsPathFullyQualified(folder))
            {
                yield return folder;
            }
        }

        var triplet = architecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (triplet is not null)
        {
            yield return $"/usr/lib/{triplet}/dri";
        }

        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }

    private static void Load()
    {
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _);
        NativeLibrary.TryLoad("libX11.so.6", out _);
        if (!NativeLibrary.TryLoad("libGL.so.1", out _) || !NativeLibrary.TryLoad("libGLX_mesa.so.0", out _))
        {
            return; // no OpenGL, or not Mesa's
        }

        foreach (var folder in DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), RuntimeInformation.ProcessArchitecture))
        {
            var driver = Path.Combine(folder, MesaDriver);
            if (File.Exists(driver))
            {
                NativeLibrary.TryLoad(driver, out _);
                return;
            }
        }
    }
}
