/*
 * Exercises a SaveSchema attached to a save file at both ends: on opening, where a bad value sends
 * the file aside, and on Save, where it is refused by an exception. The tests write raw JSON with
 * Put, open it, then look at the cache, the folder and the log together. The last two tests open
 * without passing this schema and cover a type mismatch found only at Load, and the checkpoint
 * that SyncCheckpoint writes instead of the live cache.
 */
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

public sealed class SaveSchemaTests : IDisposable
{
    private const string Aside = "savegame.json.corrupt-" + TempFolder.Stamp;

    /// <summary>
    /// Covers each kind of rule once. Keys not listed here, such as "best" in the tests below, are
    /// still accepted.
    /// </summary>
    private static readonly SaveSchema Schema = new SaveSchema()
        .Int("runs", min: 0)
        .Float("average", min: 0f, max: 1000f)
        .Bool("sound")
        .StringList("owned");

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static string Member(string key, string type, string value) => $"\"{key}\": {{\"__type\": \"{type}\", \"value\": {value}}}";

    /// <summary>
    /// An int is not taken for a float, even when its value lies in range ("average" as int 5). NaN
    /// and Infinity are valid floats in the file format, so it is the range that must refuse them.
    /// </summary>
    [Theory]
    [InlineData("runs", "int", "-1")]
    [InlineData("runs", "float", "3")]
    [InlineData("runs", "string", "\"3\"")]
    [InlineData("average", "float", "\"NaN\"")]
    [InlineData("average", "float", "\"Infinity\"")]
    [InlineData("average", "float", "-0.5")]
    [InlineData("average", "float", "1000.5")]
    [InlineData("average", "int", "5")]
    [InlineData("sound", "int", "1")]
    [InlineData("owned", "string", "\"cap\"")]
    public void A_value_of_the_wrong_type_or_out_of_range_sends_the_file_aside_whole(string key, string type, string value)
    {
        var text = "{" + Member(key, type, value) + ", " + Member("best", "int", "12") + "}";
        folder.Put(text);

        var file = folder.Store().Open("savegame.json", Schema);

        // Only the bad entry is dropped from the cache; its good neighbour "best" lives on, while
        // the copy set aside keeps both.
        Assert.False(file.HasKey(key));
        Assert.Equal(12, file.Load("best", 0));
        Assert.Equal(text, File.ReadAllText(folder.PathOf(Aside)));
        Assert.Contains($"\"{key}\"", Assert.Single(folder.LogLines));

        // The next sync writes a file that opens cleanly.
        Assert.True(file.Sync());
        // Count is 1 because only "best" was written back, and the log below has not grown, so the
        // second open found nothing to complain about.
        Assert.Equal(1, folder.Store().Open("savegame.json", Schema).Count);
        Assert.Single(folder.LogLines);
    }

    [Fact]
    public void Values_inside_the_schema_are_read_and_a_save_outside_it_is_refused()
    {
        // The values sit on the edges: the largest int, as "runs" has no upper limit, and exactly
        // 1000, which shows that max is inclusive.
        var text = "{" + Member("runs", "int", "2147483647") + ", " + Member("average", "float", "1000") + ", " + Member("sound", "bool", "false") + "}";
        folder.Put(text);

        var file = folder.Store().Open("savegame.json", Schema);

        Assert.Equal(int.MaxValue, file.Load("runs", 0));
        Assert.Equal(1000f, file.Load("average", 0f));
        Assert.Empty(folder.LogLines);
        Assert.Throws<ArgumentOutOfRangeException>(() => file.Save("runs", -3));
        Assert.Throws<ArgumentOutOfRangeException>(() => file.Save("average", float.NaN));
        // The refused save must leave the earlier value in place.
        Assert.Equal(int.MaxValue, file.Load("runs", 0));
    }

    [Fact]
    public void Asking_for_another_type_than_the_stored_one_keeps_the_original_before_the_next_write()
    {
        var text = "{" + Member("extra", "int", "7") + "}";
        folder.Put(text);
        var file = folder.Open();

        // The open itself found no fault. The mismatch shows only here, and the next Sync must
        // then keep the original file before replacing it, because the save below would otherwise
        // destroy the 7.
        Assert.False(file.Load("extra", false));
        file.Save("extra", true);
        Assert.True(file.Sync());

        Assert.Equal(text, File.ReadAllText(folder.PathOf(Aside)));
        Assert.True(folder.Open().Load("extra", false));
        Assert.Equal(2, folder.LogLines.Length);
    }

    [Fact]
    public void A_checkpoint_keeps_the_cache_as_it_was_and_its_sync_writes_that()
    {
        var file = folder.Open();
        file.Save("runs", 1);
        file.Checkpoint();
        file.Save("runs", 2);
        file.Save("half", true);

        // Writes the state at the checkpoint, with "runs" as 1 and no "half", although the cache
        // has moved on to 2.
        Assert.True(file.SyncCheckpoint());
        var stored = folder.Open();
        Assert.Equal(1, stored.Load("runs", 0));
        Assert.False(stored.HasKey("half"));

        // Only a new checkpoint lets the later changes reach the disk through SyncCheckpoint.
        file.Checkpoint();
        Assert.True(file.SyncCheckpoint());
        Assert.Equal(2, folder.Open().Load("runs", 0));
    }
}
