using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quindle.Engine.Storage;

/// <summary>
/// Opens a path for reading only when it is a regular file (or a link to one). A folder, a
/// FIFO, a device or a socket is refused, and the open never waits: on Linux and macOS the
/// file is opened without blocking and its type is taken from the open handle, so nothing can
/// swap the path between the check and the read.
/// </summary>
internal static class RegularFile
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int NotFound = 2;
    private const int NotADirectory = 20;

    /// <summary>What an open gave: a handle, or the file is absent, or why it cannot be read.</summary>
    public readonly record struct Opened(SafeFileHandle? Handle, bool Missing, string? Problem);

    public static Opened Open(string path)
    {
        // The layouts of struct stat read below are those of 64-bit Linux and macOS.
        var known = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
        if (known && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return OpenPosix(path);
        }

        return OpenOther(path);
    }

    private static Opened OpenPosix(string path)
    {
        int fd;
        try
        {
            fd = Native.Open(path, Native.ReadNonBlocking());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return OpenOther(path);
        }

        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is NotFound or NotADirectory && !Directory.Exists(path))
            {
                return new Opened(null, Missing: true, null);
            }

            return new Opened(null, Missing: false, "could not be opened (" + Marshal.GetPInvokeErrorMessage(errno) + ")");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var mode = Native.ModeOf(fd);
        if (mode < 0)
        {
            handle.Dispose();
            return new Opened(null, Missing: false, "could not be examined");
        }

        if ((mode & TypeMask) != RegularType)
        {
            handle.Dispose();
            return new Opened(null, Missing: false, (mode & TypeMask) == DirectoryType ? "is a folder, not a file" : "is not a regular file");
        }

        return new Opened(handle, Missing: false, null);
    }

    private static Opened OpenOther(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return new Opened(null, Missing: false, "is a folder, not a file");
            }

            if (!File.Exists(path))
            {
                return new Opened(null, Missing: true, null);
            }

            if ((File.GetAttributes(path) & FileAttributes.Device) != 0)
            {
                return new Opened(null, Missing: false, "is not a regular file");
            }

            return new Opened(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), Missing: false, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Opened(null, Missing: true, null);
        }
        catch (Exception e)
        {
            return new Opened(null, Missing: false, "could not be opened (" + e.Message + ")");
        }
    }

    private static class Native
    {
        /// <summary>O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, whose values differ between systems.</summary>
        public static int ReadNonBlocking() => OperatingSystem.IsMacOS()
            ? 0x4 | 0x20000 | 0x1000000
            : 0x800 | 0x100 | 0x80000;

        /// <summary>The st_mode of an open file, or -1.</summary>
        public static int ModeOf(int fd)
        {
            // Large enough for every layout of struct stat; st_mode sits at a known offset in each.
            var buffer = new byte[512];
            if (OperatingSystem.IsMacOS())
            {
                var result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FStatMacX64(fd, buffer) : FStat(fd, buffer);
                return result != 0 ? -1 : BitConverter.ToUInt16(buffer, 4);
            }

            return FStat(fd, buffer) != 0 ? -1 : BitConverter.ToInt32(buffer, RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16);
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static extern int FStat(int fd, [Out] byte[] stat);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static extern int FStatMacX64(int fd, [Out] byte[] stat);
    }
}
