/*
 * Checks that a player's save data survives bad files and failed writes. Most tests put a file in
 * a temporary data folder, open it as a save file, and compare the loaded keys, the files left in
 * the folder and the log lines. A file that can't be fully read is renamed with the Aside suffix
 * before anything new is written under its name. Save changes only the cache and Sync writes it
 * out, so several tests look at the folder between the two.
 */
using System.Text;
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

public sealed class SaveFileRecoveryTests : IDisposable
{
    /// <summary>
    /// The stamp is constant because the test clock stands still, so the aside name can be known
    /// beforehand.
    /// </summary>
    private const string Aside = "savegame.json.corrupt-" + TempFolder.Stamp;

    private const string Head = "{\"big\":{\"__type\":\"string\",\"value\":\"";
    private const string Tail = "\"}}";
    /// <summary>
    /// Head and Tail are plain ASCII, so their character count is also their byte count.
    /// </summary>
    private static readonly int Overhead = Head.Length + Tail.Length;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Covers broken syntax, empty and cut-off files, text after the end, and valid JSON whose root
    /// is no object. The last case has half of a surrogate pair, which is well-formed as an escape
    /// but stands for no character, and the whole file is refused for it.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"a\": {\"__type\": \"int\", \"value\": 1}")]
    [InlineData("{\"a\": {\"__type\": \"int\", \"value\": 1}} trailing")]
    [InlineData("[{\"__type\": \"int\", \"value\": 1}]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{\"a\": {\"__type\": \"string\", \"value\": \"\\uDFA9\"}}")]
    public void AnUnreadableFileIsMovedAsideAndTheCacheStartsEmpty(string text)
    {
        folder.Put(text);

        var file = folder.Open();

        Assert.Equal(0, file.Count);
        Assert.Equal([Aside], folder.Files());
        Assert.Equal(text, File.ReadAllText(Path.Combine(folder.Data, Aside)));
        var line = Assert.Single(folder.LogLines);
        Assert.Contains(folder.PathOf(), line);
        Assert.Contains(Aside, line);

        // Moving the file aside frees its name, so saving works again at once and the aside copy
        // stays untouched.
        file.Save("fresh", 1);
        Assert.True(file.Sync());
        Assert.Equal(["savegame.json", Aside], folder.Files());
        Assert.Equal(text, File.ReadAllText(Path.Combine(folder.Data, Aside)));
    }

    [Fact]
    public void APartlyBadFileKeepsItsGoodKeysAndTheOriginalIsMovedAside()
    {
        var text = """
            {
              "highscore": { "__type": "int", "value": 12 },
              "pimpowned": { "__type": "string-list", "value": ["cap", "crown"] },
              "average": { "__type": "float", "value": 4.25 },
              "plain": 5,
              "untyped": { "value": 5 },
              "valueless": { "__type": "int" },
              "unknown": { "__type": "double", "value": 1.5 },
              "typeNotText": { "__type": 3, "value": 1 },
              "wrongValue": { "__type": "int", "value": "12" },
              "tooBig": { "__type": "int", "value": 3000000000 },
              "fraction": { "__type": "int", "value": 1.5 },
              "overflow": { "__type": "float", "value": 1e39 },
              "badNan": { "__type": "float", "value": "nan" },
              "mixedList": { "__type": "string-list", "value": ["a", 1] },
              "boolText": { "__type": "bool", "value": "true" },
              "extra": { "__type": "int", "value": 1, "note": "kept aside" },
              "twice": { "__type": "int", "value": 1 },
              "twice": { "__type": "int", "value": 2 }
            }
            """;
        folder.Put(text);

        var file = folder.Open();

        // Of the 18 entries four are kept: highscore, pimpowned, average and the later "twice".
        // That leaves the 14 the log line reports, the first "twice" among them. 3000000000 is
        // past int's 2147483647 and 1e39 past float's largest value of about 3.4e38. An entry with
        // an extra property is refused even though its type and value are good.
        Assert.Equal(4, file.Count);
        Assert.Equal(12, file.Load("highscore", 0));
        Assert.Equal(["cap", "crown"], file.Load("pimpowned", new List<string>()));
        Assert.Equal(4.25f, file.Load("average", 0f));
        Assert.Equal(2, file.Load("twice", 0));
        Assert.Equal([Aside], folder.Files());
        Assert.Equal(text, File.ReadAllText(Path.Combine(folder.Data, Aside)));
        var line = Assert.Single(folder.LogLines);
        Assert.Contains("14 unreadable", line);
        Assert.Contains("\"plain\"", line);
        Assert.Contains(Aside, line);

        // Nothing was saved since opening, yet this Sync must write the four good keys, because
        // the file that held them no longer has its old name. The next open then reads a clean
        // file and adds no log line.
        Assert.True(file.Sync());
        var again = folder.Open();
        Assert.Equal(4, again.Count);
        Assert.Single(folder.LogLines);
    }

    /// <summary>
    /// The limit itself is still readable and one byte more is not, which pins the comparison down
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(SaveFile.MaxFileBytes, true)]
    [InlineData(SaveFile.MaxFileBytes + 1, false)]
    [InlineData(3 * SaveFile.MaxFileBytes, false)]
    public void FilesOverOneMebibyteAreRefused(int size, bool readable)
    {
        var text = ValidFileOfSize(size);
        folder.Put(text);

        var file = folder.Open();

        if (readable)
        {
            Assert.Equal(size - Overhead, file.Load("big", "").Length);
            Assert.Equal(["savegame.json"], folder.Files());
            Assert.Empty(folder.LogLines);
        }
        else
        {
            Assert.Equal(0, file.Count);
            Assert.Equal([Aside], folder.Files());
            // The refused file is moved with its full length, not cut to the limit.
            Assert.Equal(size, new FileInfo(Path.Combine(folder.Data, Aside)).Length);
            Assert.Contains("1 MiB", Assert.Single(folder.LogLines));
        }
    }

    [Fact]
    public void AnExistingAsideNameGetsACounterAndIsLeftAlone()
    {
        folder.Put("older", Aside);
        folder.Put("old", Aside + "-1");
        folder.Put("{ broken");

        folder.Open();

        // The plain name and -1 are taken, so the file gets the first free number, -2, and neither
        // older copy is overwritten.
        Assert.Equal([Aside, Aside + "-1", Aside + "-2"], folder.Files());
        Assert.Equal("older", File.ReadAllText(Path.Combine(folder.Data, Aside)));
        Assert.Equal("old", File.ReadAllText(Path.Combine(folder.Data, Aside + "-1")));
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(folder.Data, Aside + "-2")));
    }

    /// <summary>
    /// The name has 229 + 5 = 234 bytes. A temporary name adds a dot, 16 digits and .tmp, 21 bytes,
    /// and just fits at 255, so writing would be possible and only the move aside fails.
    /// </summary>
    [Fact]
    public void AnUnreadableFileThatCannotBeMovedAsideIsNeverOverwritten()
    {
        // The name and its temporary files fit, but with the aside suffix it passes the file
        // system's limit of 255 bytes.
        var name = new string('s', 229) + ".json";
        folder.Put("{ broken", name);

        var file = folder.Store().Open(name);
        // Save still works on the cache; the refusal comes at Sync, which returns false and adds
        // the second log line.
        file.Save("fresh", 1);

        Assert.Equal(0, file.Load("missing", 0));
        Assert.Contains("could not be moved aside", Assert.Single(folder.LogLines));
        Assert.False(file.Sync());
        Assert.Equal("{ broken", File.ReadAllText(folder.PathOf(name)));
        Assert.Equal([name], folder.Files());
        Assert.Equal(2, folder.LogLines.Length);

        // Once the player's old file is gone from the folder there is nothing left to protect.
        File.Delete(folder.PathOf(name));
        // The block is checked again at each Sync and the cache has kept "fresh", so the same
        // object can write it now without another Save.
        Assert.True(file.Sync());
        Assert.Equal(1, folder.Store().Open(name).Load("fresh", 0));
    }

    [Fact]
    public void AnInterruptedSyncLeavesTheOldFileAndNoTemporaryFile()
    {
        var file = folder.Open();
        file.Save("highscore", 10);
        Assert.True(file.Sync());
        var before = File.ReadAllBytes(folder.PathOf());

        file.Save("highscore", 20);
        // The hook fails the write just before the new file would replace the old one, the last
        // moment at which the old content must still be whole. Sync catches the exception, logs it
        // and returns false.
        file.BeforeReplace = _ => throw new IOException("power cut");
        Assert.False(file.Sync());

        Assert.Equal(before, File.ReadAllBytes(folder.PathOf()));
        Assert.Equal(["savegame.json"], folder.Files());
        var line = Assert.Single(folder.LogLines);
        Assert.Contains("power cut", line);
        Assert.Contains(folder.PathOf(), line);
        // A second open reads from disk and so sees the old 10, while the first object still holds
        // 20.
        Assert.Equal(10, folder.Open().Load("highscore", 0));

        // The cache still holds the newer value, and the next sync writes it.
        file.BeforeReplace = null;
        Assert.True(file.Sync());
        Assert.Equal(20, folder.Open().Load("highscore", 0));
    }

    [Fact]
    public void AFirstSyncThatIsInterruptedLeavesNoFile()
    {
        var file = folder.Open();
        file.Save("highscore", 10);
        file.BeforeReplace = _ => throw new IOException("power cut");

        Assert.False(file.Sync());

        // With no earlier file to fall back on, neither a partial save nor a temporary file may
        // remain.
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void TemporaryFilesLeftByACrashAreClearedOnOpen()
    {
        // An empty object is a valid save, so opening it moves nothing aside and the log stays
        // empty.
        folder.Put("{}");
        var leftover = "savegame.json." + Guid.NewGuid().ToString("N")[..16] + ".tmp";
        folder.Put("{ half writ", leftover);
        folder.Put("keep", "savegame.json.notes.tmp");
        folder.Put("keep", "other.json." + Guid.NewGuid().ToString("N")[..16] + ".tmp");

        folder.Open();

        Assert.DoesNotContain(leftover, folder.Files());
        Assert.Contains("savegame.json.notes.tmp", folder.Files());
        // Four files were put there and only this save's own leftover goes. The notes file lacks
        // the 16 digits, and the other leftover belongs to other.json.
        Assert.Equal(3, folder.Files().Length);
        Assert.Empty(folder.LogLines);
    }

    /// <summary>{"big":{"__type":"string","value":"xxx...x"}} of exactly <paramref name="size"/> bytes.</summary>
    private static string ValidFileOfSize(int size)
    {
        // The x's fill what Head and Tail leave: 100 bytes in all would take 62 of them, as the
        // two come to 38.
        var text = new StringBuilder(size).Append(Head).Append('x', size - Overhead).Append(Tail).ToString();
        // Guards the helper itself: the size limit counts bytes, so a character of more than one
        // byte in Head or Tail would shift the boundary cases.
        Assert.Equal(size, Encoding.UTF8.GetByteCount(text));
        return text;
    }
}
