/*
 * Checks that a file is replaced whole or not at all: the new content goes to a temporary file
 * beside the target, which then takes the target's name. The callback passed to Write runs between
 * those two steps with the temporary path, so the tests use it to look at the folder at that
 * moment or to throw there. Other tests cover reusing one Target for many writes, clearing
 * leftovers and flushing a folder.
 */
using System.Text;
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void WritesANewFileInAMissingFolderAndReplacesAnOldOne()
    {
        var path = Path.Combine(folder.Data, "deep", "board.json");

        AtomicFile.WriteAllText(path, "first");
        Assert.Equal("first", File.ReadAllText(path));

        AtomicFile.WriteAllText(path, "zweite Zeile äöü");
        // Comparing bytes also shows that no byte order mark is written, since GetBytes adds none.
        Assert.Equal(Encoding.UTF8.GetBytes("zweite Zeile äöü"), File.ReadAllBytes(path));
        Assert.Equal(["board.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void TheRenamedFileIsCompleteAndFlushedInTheSameFolder()
    {
        var path = folder.PathOf("board.json");
        AtomicFile.WriteAllText(path, "old");
        string? seen = null;

        AtomicFile.Write(path, "new content"u8, temporary =>
        {
            // The temporary file has to share the target's folder, because a rename is atomic only
            // within one file system.
            Assert.Equal(folder.Data, Path.GetDirectoryName(temporary));
            Assert.Equal("old", File.ReadAllText(path));
            seen = File.ReadAllText(temporary);
        });

        Assert.Equal("new content", seen);
        Assert.Equal("new content", File.ReadAllText(path));
    }

    [Fact]
    public void RepeatedWritesToOneTargetGoThroughOneTemporaryPathAndGetPastOneLeftThere()
    {
        var path = folder.PathOf("savegame.json");
        var target = new AtomicFile.Target(path);
        var used = new List<string>();
        // The callback only records the temporary path of each write, so the paths can be compared
        // below.
        AtomicFile.Write(target, "one"u8, used.Add);
        AtomicFile.Write(target, "two"u8, used.Add);

        // Something the process could not delete sits where the next write would go.
        File.WriteAllText(target.TemporaryPath, "stuck");
        AtomicFile.Write(target, "three"u8, used.Add);

        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal(used[0], used[1]);
        // The third write finds its usual path taken and picks another, leaving the stuck file as
        // it is.
        Assert.NotEqual(used[1], used[2]);
        Assert.Equal("stuck", File.ReadAllText(used[1]));
        Assert.False(File.Exists(used[2]));
    }

    [Fact]
    public void WritingATargetAgainAllocatesNothingAndMakesFilesAsDotNetDoes()
    {
        var path = folder.PathOf("savegame.json");
        var target = new AtomicFile.Target(path);
        // This first write is outside the measurement, so one-time costs such as compiling the
        // methods and setting up the target don't count.
        AtomicFile.Write(target, "one"u8, null);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            // The u8 literal is a span over constant data and the callback is null, so the test
            // itself adds no allocation to the count.
            AtomicFile.Write(target, "two, the longer one"u8, null);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("two, the longer one", File.ReadAllText(path));
        if (OperatingSystem.IsLinux())
        {
            // The libc path: no handle object per write.
            Assert.Equal(0, allocated);
            var plain = folder.PathOf("plain.json");
            File.WriteAllText(plain, "");
            // A file made by .NET in the same folder gives the expected mode, so the check holds
            // under whatever umask the tests run with.
            Assert.Equal(File.GetUnixFileMode(plain), File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void AFailureBeforeTheRenameKeepsTheOldFileAndRemovesTheTemporaryOne()
    {
        var path = folder.PathOf("board.json");
        AtomicFile.WriteAllText(path, "old");
        string? temporary = null;

        // The exception thrown in the callback must reach the caller unchanged, after the
        // temporary file has been deleted.
        var error = Assert.Throws<IOException>(() => AtomicFile.Write(path, "new"u8, t =>
        {
            temporary = t;
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", error.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.NotNull(temporary);
        Assert.False(File.Exists(temporary));
        Assert.Equal(["board.json"], folder.Files());
    }

    [Fact]
    public void LeftoverTemporaryFilesOfOnlyThatFileAreDeleted()
    {
        var path = folder.PathOf("board.json");
        // A leftover is the file's own name, a dot, exactly 16 lowercase hex digits and .tmp. The
        // four below each miss by one thing: too few digits, capitals, 17 digits, another file's
        // name.
        var mine = folder.Put("x", "board.json.0123456789abcdef.tmp");
        folder.Put("x", "board.json.0123.tmp");
        folder.Put("x", "board.json.0123456789ABCDEF.tmp");
        folder.Put("x", "board.json.0123456789abcdefa.tmp");
        folder.Put("x", "other.json.0123456789abcdef.tmp");

        AtomicFile.DeleteLeftovers(path);

        Assert.False(File.Exists(mine));
        Assert.Equal(4, folder.Files().Length);
    }

    [Fact]
    public void FolderFlushReachesTheSystemOnLinuxAndMacOS()
    {
        // Failures of the folder flush are ignored on purpose, so a broken binding would go unseen
        // anywhere else.
        var expected = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
        Assert.Equal(expected, DirectorySync.TryFlush(folder.Root));
        Assert.False(DirectorySync.TryFlush(Path.Combine(folder.Root, "missing")));

        var file = Path.Combine(folder.Root, "plain-file");
        File.WriteAllText(file, "");
        // A plain file exists but is no folder, so the flush reports false instead of flushing it.
        Assert.False(DirectorySync.TryFlush(file));
    }
}
