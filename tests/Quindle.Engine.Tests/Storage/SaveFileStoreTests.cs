/*
 * Exercises SaveFileStore.Open and the SaveFile it returns, from the choice of name to the file on
 * disk. Names that are not plain file names must be refused before anything is created, and plain
 * ones must land directly in the data folder. Opening only reads; folders and files come into
 * being at Sync, which reports failure by its return value. xUnit builds a new instance per test
 * case, so each case gets its own TempFolder and Dispose ends it.
 */
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

public sealed class SaveFileStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("../savegame.json")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("sub/savegame.json")]
    [InlineData("sub\\savegame.json")]
    [InlineData("/tmp/savegame.json")]
    [InlineData("..\\savegame.json")]
    [InlineData("save..json")]
    [InlineData("C:savegame.json")]
    [InlineData("save\0game.json")]
    [InlineData("save\ngame.json")]
    [InlineData("")]
    [InlineData("   ")]
    public void NamesThatCouldLeaveTheFolderAreRejected(string name)
    {
        var store = folder.Store();

        Assert.ThrowsAny<ArgumentException>(() => store.Open(name));
        // The whole root is checked, not just the data folder, so a refused name that still
        // created a file or folder one level up would fail here.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Root));
    }

    [Fact]
    public void ANullNameIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => folder.Store().Open(null!));
    }

    [Theory]
    [InlineData("savegame.json")]
    [InlineData("leaderboard")]
    [InlineData(".hidden-save")]
    [InlineData("profil de Zoë.json")]
    public void PlainNamesOpenInTheDataFolder(string name)
    {
        var file = folder.Store().Open(name);
        file.Save("k", 1);

        Assert.True(file.Sync());

        Assert.Equal(Path.Combine(folder.Data, name), file.Path);
        // Files() must show this one name, so a temporary file left behind by Sync would also fail
        // the test.
        Assert.Equal([name], folder.Files());
    }

    [Fact]
    public void AMissingFolderGivesAnEmptyCacheAndTheFirstSyncCreatesIt()
    {
        var nested = Path.Combine(folder.Root, "a", "b", "data");
        var store = new SaveFileStore(nested);

        var file = store.Open("savegame.json");
        Assert.Equal(0, file.Count);
        // Checks the topmost missing folder: if Open created even "a", the later Sync would not be
        // proved to create the path.
        Assert.False(Directory.Exists(Path.Combine(folder.Root, "a")));

        file.Save("highscore", 3);
        Assert.True(file.Sync());

        Assert.True(File.Exists(Path.Combine(nested, "savegame.json")));
        Assert.Equal(3, new SaveFileStore(nested).Open("savegame.json").Load("highscore", 0));
    }

    [Fact]
    public void ASyncThatCannotCreateTheFolderReportsFailure()
    {
        // A plain file where the data folder should be.
        var blocked = Path.Combine(folder.Root, "blocked");
        File.WriteAllText(blocked, "not a folder");
        var log = new StringWriter();
        var file = new SaveFileStore(blocked, log, TimeProvider.System).Open("savegame.json");
        file.Save("k", 1);

        Assert.False(file.Sync());

        Assert.Equal("not a folder", File.ReadAllText(blocked));
        Assert.Single(log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void EachOpenReadsTheFileAnew()
    {
        var store = folder.Store();
        var first = store.Open("savegame.json");
        first.Save("k", 1);
        first.Sync();

        var second = store.Open("savegame.json");
        // This save comes after the second open and is never synced. The second file therefore
        // keeps the 1 it read from disk; a cache shared by both would give 2.
        first.Save("k", 2);

        Assert.NotSame(first, second);
        Assert.Equal(1, second.Load("k", 0));
    }
}
