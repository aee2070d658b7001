using System.Runtime.InteropServices;

namespace Quindle.Engine.Storage;

/// <summary>
/// Creates, writes and flushes a new file through libc on Linux (x86-64 and ARM64), with the
/// path given as NUL-terminated UTF-8 bytes made once: a write allocates nothing, where .NET
/// would make a handle object each time. Elsewhere <see cref="Available"/> is false and the
/// caller uses .NET's own file calls.
/// </summary>
internal static class UnixFile
{
    // O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, the same on both processors.
    private const int CreateNewFlags = 0x1 | 0x40 | 0x80 | 0x80000;

    // rw-rw-rw- less the umask, as .NET creates files.
    private const int NewFileMode = 0x1B6;

    private const int Interrupted = 4;
    private const int Exists = 17;
    private const int NotPermitted = 1;
    private const int AccessDenied = 13;

    private static volatile bool missing;

    /// <summary>Whether this path may be used here (the system and processor are known, libc answers).</summary>
    public static bool Available =>
        !missing && OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>The path as libc takes it: UTF-8 and a closing NUL.</summary>
    public static byte[] PathBytes(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    public enum Result
    {
        Written,

        /// <summary>Something is at the path already; nothing was written.</summary>
        Exists,

        /// <summary>libc could not be reached; nothing was created (the other path is used from then on).</summary>
        Unavailable,
    }

    /// <summary>Creates the file (it must not exist), writes every byte and flushes it to disk.</summary>
    /// <exception cref="IOException">The file could not be created, written or flushed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static Result TryWriteNew(byte[] path, string pathForMessages, ReadOnlySpan<byte> bytes)
    {
        int fd;
        try
        {
            do
            {
                fd = Open(ref path[0], CreateNewFlags, NewFileMode);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return Result.Unavailable;
        }

        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno == Exists ? Result.Exists : throw Failure(errno, pathForMessages);
        }

        try
        {
            while (!bytes.IsEmpty)
            {
                var written = Write(fd, ref MemoryMarshal.GetReference(bytes), (nuint)bytes.Length);
                if (written < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == Interrupted)
                    {
                        continue;
                    }

                    throw Failure(errno, pathForMessages);
                }

                if (written == 0)
                {
                    throw new IOException($"'{pathForMessages}': nothing could be written.");
                }

                bytes = bytes[(int)written..];
            }

            while (Fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno != Interrupted)
                {
                    throw Failure(errno, pathForMessages);
                }
            }
        }
        finally
        {
            _ = Close(fd);
        }

        return Result.Written;
    }

    private static Exception Failure(int errno, string path)
    {
        var message = $"'{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is AccessDenied or NotPermitted ? new UnauthorizedAccessException(message) : new IOException(message, errno);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(ref byte path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref byte buffer, nuint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
