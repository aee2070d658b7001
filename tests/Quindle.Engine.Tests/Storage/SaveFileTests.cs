/*
 * Exercises SaveFile as a typed key-value cache that touches storage only when told to. Save and
 * Load work in memory, Sync writes the cache out, and a second folder.Open() reads it back, which
 * is how the tests tell what was stored from what was merely cached. Around that round trip they
 * pin the type rules, the copying of lists, the refusal of values that cannot be stored, and the
 * exact JSON layout. Each test case has a TempFolder of its own.
 */
using System.Text.Json;
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

public sealed class SaveFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void EveryTypeSurvivesSyncAndReopen()
    {
        var file = folder.Open();
        file.Save("on", true);
        file.Save("off", false);
        file.Save("score", 1234);
        file.Save("average", 7.5f);
        // Quotes, a backslash, a line break and a character outside the basic plane need escaping
        // or several bytes, so a slip in either writing or reading changes this string.
        file.Save("name", "Zoë \"the\" \\ hero\n🎉");
        file.Save("empty", "");
        file.Save("owned", new List<string> { "crown", "cap", "crown", "" });
        file.Save("none", new List<string>());
        Assert.True(file.Sync());

        var again = folder.Open();
        Assert.Equal(8, again.Count);
        // The defaults passed from here on differ from the saved values, so an entry lost on the
        // way fails instead of passing by luck.
        Assert.True(again.Load("on", false));
        Assert.False(again.Load("off", true));
        Assert.Equal(1234, again.Load("score", 0));
        Assert.Equal(7.5f, again.Load("average", 0f));
        Assert.Equal("Zoë \"the\" \\ hero\n🎉", again.Load("name", "x"));
        Assert.Equal("", again.Load("empty", "x"));
        Assert.Equal(["crown", "cap", "crown", ""], again.Load("owned", new List<string>()));
        // A stored empty list is a value, not a missing key: the one-item default must not come
        // back.
        Assert.Empty(again.Load("none", new List<string> { "default" }));
        Assert.Empty(folder.LogLines);
    }

    [Theory]
    [InlineData(7.5f)]
    [InlineData(1f / 3f)]
    [InlineData(0.1f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(16777216f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsComeBackBitForBit(float value)
    {
        var file = folder.Open();
        file.Save("f", value);
        Assert.True(file.Sync());

        // The default 123 is none of the cases, so a value that was not stored cannot look like a
        // success.
        var loaded = folder.Open().Load("f", 123f);

        // Compares the bits because 0 and -0 count as equal as floats; only the bit pattern shows
        // that the sign of -0 was kept.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(loaded));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public void IntsComeBackExactly(int value)
    {
        var file = folder.Open();
        file.Save("i", value);
        Assert.True(file.Sync());

        Assert.Equal(value, folder.Open().Load("i", 99));
    }

    [Fact]
    public void MissingKeysGiveTheDefault()
    {
        var file = folder.Open();
        var fallback = new List<string> { "a" };

        Assert.False(file.Load("b", false));
        Assert.True(file.Load("b", true));
        Assert.Equal(-5, file.Load("i", -5));
        Assert.Equal(2.5f, file.Load("f", 2.5f));
        Assert.Equal("d", file.Load("s", "d"));
        // The default is handed back as the very same instance, unlike a stored list, which is
        // copied on each load.
        Assert.Same(fallback, file.Load("l", fallback));
        // Loading with a default must not add the key to the cache.
        Assert.False(file.HasKey("b"));
    }

    /// <summary>
    /// No pair converts, not even where the value would fit: an int 1 loaded as a float gives the
    /// default -7, not 1. The stored values are chosen to look convertible, such as the string "1".
    /// </summary>
    [Theory]
    [InlineData("bool", "int")]
    [InlineData("int", "float")]
    [InlineData("float", "int")]
    [InlineData("int", "bool")]
    [InlineData("string", "string-list")]
    [InlineData("string-list", "string")]
    [InlineData("bool", "string")]
    public void AKeyOfAnotherTypeGivesTheDefault(string stored, string loaded)
    {
        var file = folder.Open();
        switch (stored)
        {
            case "bool": file.Save("k", true); break;
            case "int": file.Save("k", 1); break;
            case "float": file.Save("k", 1f); break;
            case "string": file.Save("k", "1"); break;
            default: file.Save("k", new List<string> { "1" }); break;
        }

        var fallback = new List<string> { "fallback" };
        switch (loaded)
        {
            case "bool": Assert.False(file.Load("k", false)); break;
            case "int": Assert.Equal(-7, file.Load("k", -7)); break;
            case "float": Assert.Equal(-7f, file.Load("k", -7f)); break;
            case "string": Assert.Equal("fallback", file.Load("k", "fallback")); break;
            default: Assert.Same(fallback, file.Load("k", fallback)); break;
        }

        // A load with the wrong type only reads; the entry stays under its key.
        Assert.True(file.HasKey("k"));
    }

    [Fact]
    public void ListsAreCopiedInAndOut()
    {
        var file = folder.Open();
        var saved = new List<string> { "a", "b" };
        file.Save("l", saved);
        // The cache must hold its own copy, so changing the caller's list after Save has no effect
        // on the entry.
        saved.Add("after save");

        var loaded = file.Load("l", new List<string>());
        loaded.Add("after load");
        // Changes both the length and an existing item, so a loaded list that shared storage with
        // the cache would show in the next load either way.
        loaded[0] = "changed";

        Assert.Equal(["a", "b"], file.Load("l", new List<string>()));
        Assert.NotSame(file.Load("l", new List<string>()), file.Load("l", new List<string>()));
    }

    [Fact]
    public void SaveReplacesTheEntryAndItsTypeAndDeleteRemovesIt()
    {
        var file = folder.Open();
        file.Save("k", 3);
        file.Save("k", "three");

        // The key holds one entry whatever its type: after the string replaced the int, loading an
        // int gives the default 0 and Count is 1, not 2.
        Assert.Equal(0, file.Load("k", 0));
        Assert.Equal("three", file.Load("k", ""));
        Assert.Equal(1, file.Count);

        Assert.True(file.DeleteKey("k"));
        // DeleteKey returns whether there was something to delete, so the second call gives false
        // and does not throw.
        Assert.False(file.DeleteKey("k"));
        Assert.False(file.HasKey("k"));
        Assert.Equal("gone", file.Load("k", "gone"));
    }

    [Fact]
    public void NothingReachesStorageBeforeSyncAndSyncWritesTheWholeCache()
    {
        var file = folder.Open();
        file.Save("a", 1);
        Assert.False(File.Exists(folder.PathOf()));

        Assert.True(file.Sync());
        file.Save("b", 2);
        file.DeleteKey("a");
        // Disk still shows the first sync: "a" is there although the cache has dropped it, and "b"
        // is not there yet.
        Assert.Equal(1, folder.Open().Load("a", 0));
        Assert.False(folder.Open().HasKey("b"));

        Assert.True(file.Sync());
        var again = folder.Open();
        // The deleted key is gone from disk after the second sync, so Sync replaces the file's
        // contents and does not merge into what was stored before.
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.Load("b", 0));
    }

    [Fact]
    public void TypesAndValuesTheFileCannotHoldAreRefused()
    {
        var file = folder.Open();

        // A double or a long is refused and not narrowed to float or int, because narrowing could
        // lose digits without notice.
        Assert.Throws<NotSupportedException>(() => file.Save("d", 1.0));
        Assert.Throws<NotSupportedException>(() => file.Save("l", 1L));
        Assert.Throws<NotSupportedException>(() => file.Load("d", 1.0));
        // A list must be asked for as List<string> exactly; an interface it implements is not
        // accepted.
        Assert.Throws<NotSupportedException>(() => file.Load<IReadOnlyList<string>>("l", []));
        Assert.Throws<ArgumentNullException>(() => file.Save("s", (string?)null));
        Assert.Throws<ArgumentNullException>(() => file.Save("l", (List<string>?)null));
        // The null sits after a good item, so the items must be checked one by one, not just the
        // list.
        Assert.Throws<ArgumentNullException>(() => file.Save("l", new List<string> { "a", null! }));
        // Half of a surrogate pair has no UTF-8 form and could not come back unchanged. The same
        // rule holds for keys, as the next line shows.
        Assert.Throws<ArgumentException>(() => file.Save("s", "broken \uD800 pair"));
        Assert.Throws<ArgumentException>(() => file.Save("\uDC00", 1));
        // A refused save leaves nothing behind: the check must come before the cache is changed.
        Assert.Equal(0, file.Count);
    }

    [Fact]
    public void TheFileIsAnObjectOfTypedMembers()
    {
        var file = folder.Open();
        file.Save("lightmode", true);
        file.Save("highscore", 42);
        file.Save("average", 7.5f);
        file.Save("third", 1f / 3f);
        file.Save("zero", -0f);
        file.Save("big", float.MaxValue);
        file.Save("nan", float.NaN);
        file.Save("pimponhero", "crown");
        file.Save("pimpowned", new List<string> { "crown", "cap" });
        Assert.True(file.Sync());

        var bytes = File.ReadAllBytes(folder.PathOf());
        // Looks at the raw bytes because the test that reads a handwritten file shows a leading
        // mark is accepted on input, so reopening the file would not reveal one.
        Assert.False(bytes.AsSpan().StartsWith("\uFEFF"u8), "no byte order mark");
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        Assert.Equal(9, root.EnumerateObject().Count());
        foreach (var member in root.EnumerateObject())
        {
            // Compares names in order: "__type" is written before "value", and no further member
            // is allowed.
            Assert.Equal(["__type", "value"], member.Value.EnumerateObject().Select(m => m.Name));
        }

        AssertMember(root, "lightmode", "bool", "true");
        AssertMember(root, "highscore", "int", "42");
        AssertMember(root, "average", "float", "7.5");
        // The shortest digits that give the same float back: 1f / 3f is written as 0.33333334, not
        // with the longer digits of a double.
        AssertMember(root, "third", "float", "0.33333334");
        AssertMember(root, "zero", "float", "-0");
        AssertMember(root, "big", "float", "3.4028235E+38");
        // JSON has no number for NaN, so the value is a quoted string while the type still says
        // float.
        AssertMember(root, "nan", "float", "\"NaN\"");
        AssertMember(root, "pimponhero", "string", "\"crown\"");
        Assert.Equal("string-list", root.GetProperty("pimpowned").GetProperty("__type").GetString());
        // The list is compared item by item, so spacing between the items does not matter here.
        Assert.Equal(["crown", "cap"], root.GetProperty("pimpowned").GetProperty("value").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void AFileWrittenByHandIsRead()
    {
        // Differs from what Sync writes while meaning the same: a byte order mark, uneven spacing,
        // "value" ahead of "__type", an exponent (2.5e1 is 25), a float without a decimal point
        // and an escaped letter. The reader must accept all of these, so that a player's own edits
        // are not treated as damage.
        folder.Put("\uFEFF{ \"highscore\":{\"value\": 17, \"__type\":\"int\"},\n"
            + "\"average\": {\"__type\": \"float\", \"value\": 2.5e1},"
            + "\"whole\": {\"__type\": \"float\", \"value\": 3},"
            + "\"lightmode\": {\"__type\": \"bool\", \"value\": false},"
            + "\"name\": {\"__type\": \"string\", \"value\": \"caf\\u00e9\"},"
            + "\"owned\": {\"__type\": \"string-list\", \"value\": []} }");

        var file = folder.Open();

        Assert.Equal(17, file.Load("highscore", 0));
        Assert.Equal(25f, file.Load("average", 0f));
        Assert.Equal(3f, file.Load("whole", 0f));
        Assert.False(file.Load("lightmode", true));
        Assert.Equal("café", file.Load("name", ""));
        Assert.Empty(file.Load("owned", new List<string> { "x" }));
        // The file must still be the only one in the folder, and with no log line: nothing was
        // moved aside as damaged.
        Assert.Equal(["savegame.json"], folder.Files());
        Assert.Empty(folder.LogLines);
    }

    /// <summary>
    /// Checks one member by the raw text of its value. Parsing the value would hide differences
    /// this format cares about, such as -0 against 0 or a quoted number against a bare one.
    /// </summary>
    private static void AssertMember(JsonElement root, string key, string type, string rawValue)
    {
        var member = root.GetProperty(key);
        Assert.Equal(type, member.GetProperty("__type").GetString());
        Assert.Equal(rawValue, member.GetProperty("value").GetRawText());
    }
}
