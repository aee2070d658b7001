using System.Runtime.InteropServices;

namespace Quindle.Desktop.Running;

/// <summary>
/// Asks X11 for the display before raylib opens its window: when the window cannot open,
/// raylib carries on into OpenGL and crashes the process instead of failing cleanly. The
/// connection stays open until the window is up, because an X server resets when its last
/// client leaves and would refuse the window's connection while it does. OpenGL's library
/// stays loaded until then too, so the window finds it loaded rather than loading it again.
/// </summary>
public sealed unsafe class DisplayCheck : IDisposable
{
    private IntPtr library;
    private IntPtr gl;
    private IntPtr display;
    private IntPtr close;

    private DisplayCheck()
    {
    }

    /// <summary>What stops the window from opening, or null when nothing seems to (always null off Linux).</summary>
    public string? Problem { get; private set; }

    /// <summary>The X extensions the display offers (one round trip), or null when they cannot be asked.</summary>
    public IReadOnlyCollection<string>? ServerExtensions()
    {
        if (display == IntPtr.Zero
            || !NativeLibrary.TryGetExport(library, "XListExtensions", out var list)
            || !NativeLibrary.TryGetExport(library, "XFreeExtensionList", out var free))
        {
            return null;
        }

        int count;
        var names = ((delegate* unmanaged<IntPtr, int*, byte**>)list)(display, &count);
        if (names == null)
        {
            return null;
        }

        var extensions = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            if (Marshal.PtrToStringUTF8((IntPtr)names[i]) is { } name)
            {
                extensions.Add(name);
            }
        }

        ((delegate* unmanaged<byte**, int>)free)(names);
        return extensions;
    }

    public static DisplayCheck Run()
    {
        var check = new DisplayCheck();
        if (OperatingSystem.IsLinux())
        {
            check.Problem = check.Open();
        }

        return check;
    }

    private string? Open()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out library))
        {
            return "the X11 client library is missing (install libx11-6).";
        }

        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out close))
        {
            return "the X11 client library is unusable (reinstall libx11-6).";
        }

        display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(name)
                ? "there is no display (DISPLAY is not set); run it on a desktop, or under a virtual screen with xvfb-run."
                : $"the display '{name}' cannot be opened.";
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            return "OpenGL is missing (install libgl1, which brings Mesa).";
        }

        return null;
    }

    /// <summary>Closes the check's own connection (call once the window is open).</summary>
    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            display = IntPtr.Zero;
        }

        if (gl != IntPtr.Zero)
        {
            NativeLibrary.Free(gl);
            gl = IntPtr.Zero;
        }

        if (library != IntPtr.Zero)
        {
            NativeLibrary.Free(library);
            library = IntPtr.Zero;
        }
    }
}
