using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace Quindle.Desktop.Release;

/// <summary>
/// The released Windows program is a windowed one, so double-clicking it opens no console.
/// Started from a terminal, it writes --help, --version and its messages there all the
/// same: it attaches to the console of the process that started it. Output already sent to
/// a file or a pipe stays where it goes.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        Attach();
    }

    [SupportedOSPlatform("windows")]
    private static void Attach()
    {
        var outRedirected = HasHandle(StdOutputHandle);
        var errRedirected = HasHandle(StdErrorHandle);
        if ((outRedirected && errRedirected) || !AttachConsole(AttachParentProcess))
        {
            // Both already go somewhere, or no console started us (a double-click): nothing to do.
            return;
        }

        var console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (console.IsInvalid)
        {
            return;
        }

        var writer = new StreamWriter(new FileStream(console, FileAccess.Write)) { AutoFlush = true };

        // The terminal's prompt came back when the program started; a new line keeps the text apart from it.
        writer.WriteLine();
        if (!outRedirected)
        {
            Console.SetOut(writer);
        }

        if (!errRedirected)
        {
            Console.SetError(writer);
        }
    }

    [SupportedOSPlatform("windows")]
    private static bool HasHandle(int which)
    {
        var h = GetStdHandle(which);
        return h != IntPtr.Zero && h != new IntPtr(-1);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
