using System.Runtime.InteropServices;

namespace Quindle.Desktop.Running;

/// <summary>
/// Loads the OpenGL driver on a helper thread while the window's own thread is busy with
/// something that needs no loading. Opening a window on Linux first loads the X11 extension
/// libraries, then reads the keyboard's compose table (tens of milliseconds of parsing), and
/// only then loads Mesa's GLX library and its driver (with LLVM, the largest libraries the
/// game uses). Loading libraries takes the dynamic loader's lock, so the helper waits until
/// the last extension library is in, then loads the two while the table is read: when the
/// window asks for them they are already there, and the window's thread loads nothing twice.
/// The libraries stay loaded for the process's life, as the driver keeps them anyway.
/// Only Mesa's software driver is loaded ahead, and only where Mesa will choose it (see
/// <see cref="SoftwareExpected"/>): on a desktop whose graphics card has a driver of its own,
/// nothing is loaded. Where a file is missing the helper's work is simply not needed; it never
/// changes which driver the window uses or how it draws.
/// </summary>
internal static unsafe class DriverPreload
{
    private const int Lazy = 1;
    private const int Now = 2;

    // The windowing library's last extension library before it reads the compose table.
    private static ReadOnlySpan<byte> LastExtension => "libX11-xcb.so.1"u8;

    // How long the helper waits for it at most.
    private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(500);

    private static volatile bool stop;

    /// <summary>
    /// Starts the helper (Linux only) when Mesa's software driver is what the window will use;
    /// call just before the window opens, with the extensions the display offers.
    /// </summary>
    public static void Start(IReadOnlyCollection<string>? serverExtensions)
    {
        if (!OperatingSystem.IsLinux() || serverExtensions is null || !SoftwareExpected(Environment.GetEnvironmentVariable, serverExtensions))
        {
            return;
        }

        stop = false;
        new Thread(Run, 256 << 10) { IsBackground = true, Name = "Driver preload" }.Start();
    }

    /// <summary>The window is open: a helper still waiting has nothing left to do.</summary>
    public static void Stop() => stop = true;

    /// <summary>
    /// Whether Mesa's GLX will render with its software driver, as it decides: it renders
    /// indirectly (no driver at all) under LIBGL_ALWAYS_INDIRECT; else it tries the graphics
    /// card through DRI3, then DRI2, unless LIBGL_ALWAYS_SOFTWARE is set or the display offers
    /// neither (a virtual screen, or a machine without a card); else it uses the software
    /// driver. Where another vendor's GLX serves the display (LibGLVND's choice, or NVIDIA's
    /// own server extension) Mesa is not used. A card that Mesa tries and then cannot use also
    /// ends in software rendering; that case is not guessed, so nothing is loaded for it.
    /// </summary>
    internal static bool SoftwareExpected(Func<string, string?> environment, IReadOnlyCollection<string> serverExtensions)
    {
        if (IsSet(environment("LIBGL_ALWAYS_INDIRECT"))
            || environment("__GLX_VENDOR_LIBRARY_NAME") is { Length: > 0 } vendor && vendor != "mesa"
            || serverExtensions.Contains("NV-GLX"))
        {
            return false;
        }

        if (IsSet(environment("LIBGL_ALWAYS_SOFTWARE")))
        {
            return true;
        }

        var dri3 = serverExtensions.Contains("DRI3") && !IsSet(environment("LIBGL_DRI3_DISABLE"));
        var dri2 = serverExtensions.Contains("DRI2") && !IsSet(environment("LIBGL_DRI2_DISABLE"));
        return !dri3 && !dri2;
    }

    // Mesa reads a switch as on for 1, y, yes or true (any case) and as off otherwise.
    private static bool IsSet(string? value) =>
        value is not null && (value == "1" || value.Equals("y", StringComparison.OrdinalIgnoreCase)
            || value.Equals("yes", StringComparison.OrdinalIgnoreCase) || value.Equals("true", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Where Mesa looks for its drivers: the folders of LIBGL_DRIVERS_PATH when it is set,
    /// else the "dri" folder beside Mesa's GLX library.
    /// </summary>
    internal static IEnumerable<string> DriverFolders(string? driversPath, string? glxFolder)
    {
        if (!string.IsNullOrEmpty(driversPath))
        {
            foreach (var folder in driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return folder;
            }
        }
        else if (!string.IsNullOrEmpty(glxFolder))
        {
            yield return Path.Combine(glxFolder, "dri");
        }
    }

    /// <summary>Whether a loaded library's name is the file <paramref name="file"/>, whatever folder it was found in.</summary>
    internal static bool NameIs(ReadOnlySpan<byte> name, ReadOnlySpan<byte> file) =>
        name.EndsWith(file) && (name.Length == file.Length || name[name.Length - file.Length - 1] == (byte)'/');

    private static void Run()
    {
        // The C library's own loader calls, taken from the loaded library (no search for it).
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "dl_iterate_phdr", out var iterate)
            || !NativeLibrary.TryGetExport(libc, "dlopen", out var open)
            || !NativeLibrary.TryGetExport(libc, "dlinfo", out var info))
        {
            return; // another C library, or an older one with the loader in libdl: the window loads the driver itself
        }

        var iteratePhdr = (delegate* unmanaged<delegate* unmanaged<IntPtr, nuint, IntPtr, int>, IntPtr, int>)iterate;
        var dlOpen = (delegate* unmanaged<byte*, int, IntPtr>)open;
        var dlInfo = (delegate* unmanaged<IntPtr, int, byte*, int>)info;

        var until = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        while (iteratePhdr(&Found, IntPtr.Zero) != 1)
        {
            if (stop || Environment.TickCount64 > until)
            {
                return;
            }

            Thread.Sleep(1);
        }

        var glx = Open(dlOpen, "libGLX_mesa.so.0", Lazy);
        if (glx == IntPtr.Zero)
        {
            return;
        }

        var origin = new byte[4096];
        string? glxFolder = null;
        fixed (byte* o = origin)
        {
            if (dlInfo(glx, OriginRequest, o) == 0)
            {
                glxFolder = Marshal.PtrToStringUTF8((IntPtr)o);
            }
        }

        foreach (var folder in DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), glxFolder))
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver))
            {
                _ = Open(dlOpen, driver, Now);
                return;
            }
        }
    }

    private static IntPtr Open(delegate* unmanaged<byte*, int, IntPtr> dlOpen, string path, int flags)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        fixed (byte* p = bytes)
        {
            return dlOpen(p, flags);
        }
    }

    private const int OriginRequest = 6; // RTLD_DI_ORIGIN

    [UnmanagedCallersOnly]
    private static int Found(IntPtr info, nuint size, IntPtr data)
    {
        // struct dl_phdr_info: the load address, then the name.
        var name = ((byte**)info)[1];
        return name != null && NameIs(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name), LastExtension) ? 1 : 0;
    }
}
