/*
 * Puts damaged content, or something that is no regular file, where the save file or the
 * leaderboard belongs, plays one run on that folder and inspects what is left. Both theories take
 * the same path: prepare the folder, call PlayOneRun, find the entry named with ".corrupt-",
 * compare it with what was put there, then call AssertValid. PlayOneRun and AssertValid depend on
 * each other, since the run breaks two floors and the checks expect a best and a posted score of
 * 2. PlayOneRun disposes the game before it returns, so the files are examined with no game
 * running on them.
 */
using System.Diagnostics;
using System.Text;
using Quindle.Engine.Storage;
using Quindle.Profile;

namespace Quindle.GameTests.Profile;

/// <summary>
/// Whatever the data folder holds in place of the save file or the leaderboard, the game
/// starts, keeps the original aside byte for byte, and writes a valid file after a finished run.
/// </summary>
public sealed class DamagedFileTests
{
    private const string Save = "savegame.json";
    private const string Board = "leaderboard.json";

    /// <summary>
    /// The value goes in raw, so a caller that wants a JSON string must bring the quotes itself, as
    /// the "NaN" row does.
    /// </summary>
    private static string Member(string key, string type, string value) => $"\"{key}\": {{\"__type\": \"{type}\", \"value\": {value}}}";

    /// <summary>
    /// Joins finished members into one object: Member("gamesplayed", "int", "-4") becomes
    /// {"gamesplayed": {"__type": "int", "value": -4}}.
    /// </summary>
    private static byte[] Profile(params string[] members) => Encoding.UTF8.GetBytes("{" + string.Join(", ", members) + "}");

    /// <summary>
    /// Rows hold bytes instead of strings because some contents are not valid UTF-8. The rows over
    /// 1 MiB are well-formed JSON with 1,048,576 filler characters plus their wrapping, so size is
    /// the one thing wrong with them.
    /// </summary>
    public static TheoryData<string, string, byte[]> Damaged => new()
    {
        { Save, "not JSON", "{ \"highscore\": "u8.ToArray() },
        { Save, "empty", [] },
        { Save, "invalid UTF-8", [.. "{\"pimponhero\": {\"__type\": \"string\", \"value\": \""u8, 0xFF, 0xFE, .. "\"}}"u8] },
        { Save, "a negative run count", Profile(Member("gamesplayed", "int", "-4")) },
        { Save, "a NaN average", Profile(Member("average", "float", "\"NaN\"")) },
        { Save, "a negative best", Profile(Member("highscore", "int", "-1")) },
        { Save, "an average past the 32-bit range", Profile(Member("average", "float", "3e9")) },
        { Save, "a run count of another type", Profile(Member("gamesplayed", "float", "2.5")) },
        { Save, "a flag of another type", Profile(Member("soundon", "int", "1")) },
        { Save, "a number past 32 bits", Profile(Member("highscore", "int", "99999999999")) },
        { Save, "an array at the top", "[]"u8.ToArray() },
        { Save, "over 1 MiB", Encoding.UTF8.GetBytes("{\"x\": {\"__type\": \"string\", \"value\": \"" + new string('x', 1 << 20) + "\"}}") },
        { Board, "not JSON", "{\"scores\": [ {"u8.ToArray() },
        { Board, "invalid UTF-8", [.. "{\"scores\": [], \"n\": \""u8, 0xC0, 0x80, .. "\"}"u8] },
        { Board, "a negative score", "{\"scores\": [{\"score\": -5, \"utc\": \"2026-01-01T00:00:00Z\"}]}"u8.ToArray() },
        { Board, "a score past 64 bits", "{\"scores\": [{\"score\": 1e30, \"utc\": \"2026-01-01T00:00:00Z\"}]}"u8.ToArray() },
        { Board, "a board name of another type", "{\"scores\": [{\"score\": 5, \"utc\": \"2026-01-01T00:00:00Z\", \"leaderboard\": 3}]}"u8.ToArray() },
        { Board, "a null entry", "{\"scores\": [null]}"u8.ToArray() },
        { Board, "over 1 MiB", Encoding.UTF8.GetBytes("{\"scores\": [], \"pad\": \"" + new string('x', 1 << 20) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_whole_and_a_finished_run_writes_a_valid_one(string name, string what, byte[] bytes)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Path);
        File.WriteAllBytes(Path.Combine(dir.Path, name), bytes);

        PlayOneRun(dir.Path);

        // Single also fails when the file was set aside twice, for example once at the start and
        // again at the run's end.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, name + ".corrupt-*"));
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), what);
        AssertValid(dir.Path);
    }

    [Theory]
    [InlineData(Save, "folder")]
    [InlineData(Save, "fifo")]
    [InlineData(Save, "link to a device")]
    [InlineData(Board, "folder")]
    [InlineData(Board, "fifo")]
    [InlineData(Board, "link to a device")]
    public void Something_other_than_a_file_is_moved_aside_as_it_is(string name, string kind)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Path);
        var path = Path.Combine(dir.Path, name);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "fifo":
                // The pipe must exist before the game starts, so the test waits for the command to
                // exit.
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }

                break;
            default:
                // The device yields zero bytes without end, so a reader that followed the link and
                // read to the end would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }

        PlayOneRun(dir.Path);

        // Lists entries of any kind, because the thing set aside may be a directory, which
        // GetFiles would leave out.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, name + ".corrupt-*"));
        switch (kind)
        {
            case "folder":
                Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
                break;
            case "fifo":
                // Opening a pipe with no writer for a plain read would block the test, so its kind
                // is proved by the strict reader's refusal.
                Assert.Equal(ReadStatus.Unreadable, StrictReader.TryReadBytes(aside, 16, text: false, out _, out var reason));
                Assert.Contains("not a regular file", reason);
                break;
            default:
                // Looks at the link itself, which shows it was moved as a link and not replaced by
                // a copy of its target.
                Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
                break;
        }

        AssertValid(dir.Path);
    }

    /// <summary>Starts the game on the folder and finishes one run that breaks two floors.</summary>
    private static void PlayOneRun(string data)
    {
        using var f = new GameFixture(5, data, r => r.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        RunDriver.BreakThenDie(f, 2);
        // Neither a damaged save nor an absent one brings a count along, so GamesPlayed starts at
        // 0 and reaches 1 when this run is recorded.
        Assert.True(f.Host.RunUntil(() => GameManager.Instance!.GamesPlayed == 1, 600), "the run was never counted");
    }

    /// <summary>Both files now read cleanly through the game's own readers, with the run in them.</summary>
    private static void AssertValid(string data)
    {
        var log = new StringWriter();
        // Counted before the readers open the files, so an extra entry created by reading shows up
        // in the last check.
        var before = Directory.GetFileSystemEntries(data).Length;
        var profile = new SaveFileStore(data).Open(Save, null);
        // The default of 0 differs from the expected values, so a file that could not be read
        // fails here.
        Assert.Equal(1, profile.Load("gamesplayed", 0));
        Assert.Equal(2, profile.Load("highscore", 0));
        var posts = new LocalGameServices(data, errors: log).ReadEntries();
        Assert.Equal(2L, Assert.Single(posts).Score);
        Assert.Empty(log.ToString());
        Assert.Equal(before, Directory.GetFileSystemEntries(data).Length);
    }
}
