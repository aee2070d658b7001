using System.Runtime.InteropServices;

namespace Quindle.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk on Linux and macOS. A rename is only durable once the
/// folder that holds it is flushed; .NET cannot open a folder, so this goes to libc directly.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>
    /// Flushes <paramref name="directory"/>. False when the platform has no such call (Windows
    /// commits renames itself) or the call failed; callers treat that as a lost guarantee,
    /// not as a lost write.
    /// </summary>
    public static bool TryFlush(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return false;
        }

        try
        {
            var fd = Open(directory, ReadOnly | DirectoryFlags());
            if (fd < 0)
            {
                return false;
            }

            var flushed = Fsync(fd) == 0;
            _ = Close(fd);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>O_DIRECTORY | O_CLOEXEC, whose values differ between systems and processors.</summary>
    private static int DirectoryFlags()
    {
        if (OperatingSystem.IsMacOS())
        {
            return 0x100000 | 0x1000000;
        }

        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x10000 | 0x80000,
            Architecture.Arm64 or Architecture.Arm => 0x4000 | 0x80000,
            // Unknown layout: a plain read-only open works on a folder too.
            _ => 0,
        };
    }

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
