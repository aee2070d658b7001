/*
 * Exercises the steps that prepare a data folder against real files in a temporary one: creating
 * it, sweeping it and locking it. The sweep is judged by names alone, so the tests put files with
 * matching and nearly matching names side by side and compare what remains.
 */
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

/// <summary>The data folder as a whole: made with every missing parent, swept of leftovers, locked to one program.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The "N" format gives 32 lowercase hex digits; the first 16 make the name the sweep looks
    /// for.
    /// </summary>
    private static string Temporary(string name) => name + "." + Guid.NewGuid().ToString("N")[..16] + ".tmp";

    [Fact]
    public void Missing_folders_are_made_all_the_way_down()
    {
        var deep = Path.Combine(folder.Data, "a", "b");

        AtomicFile.CreateDirectory(deep);
        // The second call finds the folder there and must do nothing.
        AtomicFile.CreateDirectory(deep);

        Assert.True(Directory.Exists(deep));
        File.WriteAllText(Path.Combine(folder.Root, "file"), "");
        // A file stands where a parent folder is needed, which must surface as an IOException or a
        // type derived from it.
        Assert.ThrowsAny<IOException>(() => AtomicFile.CreateDirectory(Path.Combine(folder.Root, "file", "below")));
    }

    [Fact]
    public void Leftover_temporary_files_of_any_of_the_game_s_files_are_swept_and_nothing_else()
    {
        string[] leftovers = [Temporary("savegame.json"), Temporary("leaderboard.json"), Temporary("settings.json"), Temporary("best.qrp")];
        foreach (var name in leftovers)
        {
            folder.Put("half", name);
        }

        // The near misses: "notes" is not 16 hex digits, and the 16 characters before the fourth
        // name's .tmp end in g, which is no hex digit.
        string[] kept = ["savegame.json", "notes.tmp", "savegame.json.notes.tmp", "x.0123456789abcdeg.tmp", "savegame.json.corrupt-" + TempFolder.Stamp];
        foreach (var name in kept)
        {
            folder.Put("keep", name);
        }

        AtomicFile.DeleteLeftoversIn(folder.Data);

        Assert.Equal(kept.Order(StringComparer.Ordinal), folder.Files());
    }

    [Fact]
    public void One_holder_at_a_time_and_the_lock_is_free_again_once_it_is_let_go()
    {
        Directory.CreateDirectory(folder.Data);

        using (var first = FolderLock.TryAcquire(folder.Data, out var none))
        {
            Assert.NotNull(first);
            Assert.Equal("", none);

            // The lock also holds against a second try from the same process, and a refusal is a
            // null with a message, not an exception.
            Assert.Null(FolderLock.TryAcquire(folder.Data, out var problem));
            Assert.Contains("another copy", problem);
            Assert.Contains(folder.Data, problem);
        }

        using var again = FolderLock.TryAcquire(folder.Data, out _);
        Assert.NotNull(again);
        Assert.Equal(Path.Combine(folder.Data, FolderLock.FileName), again.Path);
    }
}
