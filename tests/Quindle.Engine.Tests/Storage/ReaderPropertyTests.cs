/*
 * Feeds generated bytes to the save file reader and to the strict JSON reader, each sample in a
 * temporary folder of its own. For save files, ValidFile writes random entries in the real format,
 * Apply damages the bytes, and the result is opened with Schema. Whether an aside file exists then
 * decides which set of checks applies.
 */
using CsCheck;
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

/// <summary>
/// Random damage to valid save files (bytes flipped, inserted, cut) never lets an exception
/// out of opening the file, and always ends in one of two outcomes: the file is read and left
/// as it was, or it is moved aside byte for byte (and nothing is left at its place).
/// </summary>
public sealed class ReaderPropertyTests
{
    /// <summary>
    /// The generator below reaches slightly past these limits (highscore from -5, average from -1),
    /// so a file can break the schema before any damage is done.
    /// </summary>
    private static readonly SaveSchema Schema = new SaveSchema()
        .Int("highscore", min: 0)
        .Float("average", min: 0f, max: 1e9f)
        .Int("gamesplayed", min: 0)
        .Bool("lightmode")
        .StringList("pimpowned")
        .String("pimponhero");

    /// <summary>One change to a file's bytes: 0 flips bits of a byte, 1 inserts a byte, 2 cuts a run of bytes.</summary>
    public readonly record struct Damage(int Kind, int At, byte Value, int Length);

    /// <summary>
    /// The fixed texts bring in characters of two, three and four UTF-8 bytes, where one damaged
    /// byte breaks the encoding, and quotes and backslashes, which JSON must escape.
    /// </summary>
    private static readonly Gen<string> Text = Gen.OneOf(Gen.String[0, 12], Gen.Const("Zoë ☃ 🎩"), Gen.Const("\"quoted\\\""));

    private static readonly Gen<byte[]> ValidFile = Gen.Select(
        Gen.Int[-5, 100_000], Gen.Float[-1f, 5000f], Gen.Int[0, int.MaxValue], Gen.Bool, Text.Array[0, 5], Text,
        (best, average, runs, light, owned, worn) =>
        {
            var entries = new Dictionary<string, SaveEntry>(StringComparer.Ordinal)
            {
                ["highscore"] = SaveEntry.Int(best),
                ["average"] = SaveEntry.Float(average),
                ["gamesplayed"] = SaveEntry.Int(runs),
                ["lightmode"] = SaveEntry.Bool(light),
                ["pimpowned"] = SaveEntry.StringList([.. owned]),
                ["pimponhero"] = SaveEntry.String(worn),
            };
            return SaveFileFormat.Write(entries);
        });

    /// <summary>
    /// The position is any non-negative int, since the file's length isn't known here; Apply brings
    /// it into range.
    /// </summary>
    private static readonly Gen<Damage> OneDamage = Gen.Select(Gen.Int[0, 2], Gen.Int[0, int.MaxValue], Gen.Byte, Gen.Int[1, 40],
        (kind, at, value, length) => new Damage(kind, at, value, length));

    /// <summary>
    /// Damage is applied in sequence, each change to the result of the one before, so positions
    /// refer to the current length and not the first one.
    /// </summary>
    private static byte[] Apply(byte[] bytes, Damage[] damage)
    {
        var list = new List<byte>(bytes);
        foreach (var d in damage)
        {
            // The remainder fits the position to the list: 7 in a list of 5 bytes becomes 2. An
            // empty list would divide by zero, so it takes 0, where an insert is still valid.
            var at = list.Count == 0 ? 0 : d.At % list.Count;
            switch (d.Kind)
            {
                case 0 when list.Count > 0:
                    // Setting the lowest bit keeps the mask from being zero, so this step always
                    // changes the byte: a value of 0 flips one bit.
                    list[at] ^= (byte)(d.Value | 1);
                    break;
                case 1:
                    list.Insert(at, d.Value);
                    break;
                case 2 when list.Count > 0:
                    // The cut stops at the end, as RemoveRange throws past it: at 8 in 10 bytes, a
                    // length of 40 removes 2.
                    list.RemoveRange(at, Math.Min(d.Length, list.Count - at));
                    break;
            }
        }

        return [.. list];
    }

    [Fact]
    public void Damaged_save_files_are_either_read_as_they_are_or_moved_aside_whole()
    {
        var moved = 0;
        var read = 0;
        // An array of zero to four changes, so some files are opened undamaged.
        Gen.Select(ValidFile, OneDamage.Array[0, 4]).Sample((valid, damage) =>
        {
            var bytes = Apply(valid, damage);
            using var folder = new TempFolder();
            Directory.CreateDirectory(folder.Data);
            File.WriteAllBytes(folder.PathOf(), bytes);

            var file = folder.Store().Open("savegame.json", Schema);

            var aside = folder.PathOf("savegame.json.corrupt-" + TempFolder.Stamp);
            if (File.Exists(aside))
            {
                Interlocked.Increment(ref moved);
                Assert.Equal(bytes, File.ReadAllBytes(aside));
                Assert.False(File.Exists(folder.PathOf()));
                Assert.Single(folder.LogLines);
            }
            else
            {
                Interlocked.Increment(ref read);
                Assert.Equal(bytes, File.ReadAllBytes(folder.PathOf()));
                Assert.Empty(folder.LogLines);
                // A key lost to damage gives the fallback, which is in range too; what must not
                // come out is a value from the file that breaks the schema.
                Assert.InRange(file.Load("gamesplayed", 0), 0, int.MaxValue);
                Assert.True(float.IsFinite(file.Load("average", 0f)));
            }

        }, iter: 300, threads: 1);

        // The damage is neither always harmless nor always fatal, so both outcomes were tried.
        Assert.True(moved > 10 && read > 10, $"{moved} moved aside, {read} read");
    }

    [Fact]
    public void Any_bytes_at_all_never_throw_out_of_the_reader()
    {
        Gen.Byte.Array[0, 300].Sample(bytes =>
        {
            using var folder = new TempFolder();
            Directory.CreateDirectory(folder.Data);
            File.WriteAllBytes(folder.PathOf("settings.json"), bytes);

            // GetProperty throws when the key is missing and GetSingle when the value is no
            // number, so the reader has to turn exceptions from this callback into a file moved
            // aside, as it does for broken JSON.
            var result = new StrictReader(folder.Log, new FixedClock(TempFolder.Now))
                .ReadJson(folder.PathOf("settings.json"), "settings file", root => root.GetProperty("volume").GetSingle());

            Assert.True(result.HasValue || result.Status == ReadStatus.MovedAside);
            // The bytes must survive in whichever place the outcome names: the first path if read,
            // the aside path if not.
            var kept = result.HasValue ? folder.PathOf("settings.json") : result.AsidePath!;
            Assert.Equal(bytes, File.ReadAllBytes(kept));
        }, iter: 300, threads: 1);
    }
}
