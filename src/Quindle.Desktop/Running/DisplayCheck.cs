using System.Runtime.InteropServices;

namespace Quindle.Desktop.Running;

/// <summary>
/// Asks X11 for the display before raylib opens its window: when the window cannot open,
/// raylib carries on into OpenGL and crashes the process instead of failing cleanly.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>What stops the window from opening, or null when nothing seems to (always null off Linux).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library is missing (install libx11-6).";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "the X11 client library is unusable (reinstall libx11-6).";
            }

            var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                return string.IsNullOrEmpty(name)
                    ? "there is no display (DISPLAY is not set); run it on a desktop, or under a virtual screen with xvfb-run."
                    : $"the display '{name}' cannot be opened.";
            }

            ((delegate* unmanaged<IntPtr, int>)close)(display);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "OpenGL is missing (install libgl1, which brings Mesa).";
        }

        NativeLibrary.Free(gl);
        return null;
    }
}
