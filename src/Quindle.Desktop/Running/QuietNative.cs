using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>
/// Runs a native call that is known to talk to the terminal on its own (the sound device's
/// open, where ALSA prints its error chain when there is no card) with that talk silenced:
/// raylib's log is turned off and, on Linux, the process's standard error is pointed at
/// /dev/null for the duration of the call. The game says in its own words what happened.
/// </summary>
internal static partial class QuietNative
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static void Run(Action call, TraceLogLevel restoreLevel)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var saved = OperatingSystem.IsLinux() ? Mute() : -1;
        try
        {
            call();
        }
        finally
        {
            if (saved >= 0)
            {
                Console.Error.Flush();
                _ = Dup2(saved, StandardError);
                _ = Close(saved);
            }

            Raylib.SetTraceLogLevel(restoreLevel);
        }
    }

    /// <summary>Points standard error at /dev/null; the saved descriptor to restore, or -1 (nothing changed).</summary>
    private static int Mute()
    {
        try
        {
            Console.Error.Flush();
            var saved = Dup(StandardError);
            if (saved < 0)
            {
                return -1;
            }

            var nul = Open("/dev/null", WriteOnly);
            if (nul < 0 || Dup2(nul, StandardError) < 0)
            {
                if (nul >= 0)
                {
                    _ = Close(nul);
                }

                _ = Close(saved);
                return -1;
            }

            _ = Close(nul);
            return saved;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
