using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Quindle.Engine.Storage;

namespace Quindle.Profile;

/// <summary>
/// The desktop's game services: signed in unless offline; each posted score is kept with
/// its UTC time in "leaderboard.json" beside the save file, written crash-safely. The file
/// keeps the best 100 posts and the last 100, and is read through the strict reader. A post
/// reads the file again unless it is still the one the last post wrote (same last-write time);
/// its text is written through a buffer kept from post to post.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string FileName = "leaderboard.json";
    public const int KeptBest = 100;
    public const int KeptLast = 100;
    private const int MaxBytes = 1 << 20;

    private readonly TimeProvider time;
    private readonly TextWriter errors;
    private readonly StrictReader reader;
    private readonly string filePath;

    // The last post's file: where it went, its text, what it held and when it was written.
    private ArrayBufferWriter<byte>? text;
    private AtomicFile.Target? target;
    private Utf8JsonWriter? writer;
    private List<LeaderboardEntry>? written;
    private DateTime writtenAt;

    public LocalGameServices(string dataDirectory, bool signedIn = true, TimeProvider? time = null, TextWriter? errors = null)
    {
        DataDirectory = dataDirectory;
        IsSignedIn = signedIn;
        this.time = time ?? TimeProvider.System;
        this.errors = errors ?? Console.Error;
        reader = new StrictReader(this.errors, this.time);
        filePath = Path.Combine(DataDirectory, FileName);
    }

    public string DataDirectory { get; }

    public string FilePath => filePath;

    public RuntimePlatform Platform => RuntimePlatform.Desktop;

    public bool IsSignedIn { get; }

    /// <summary>Times the achievements screen was asked for (desktops have none).</summary>
    public int AchievementRequests { get; private set; }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        bool ok;
        try
        {
            var entries = written;
            written = null;
            if (entries is null || File.GetLastWriteTimeUtc(filePath) != writtenAt)
            {
                var read = Read();
                if (!read.MayWrite)
                {
                    // An unreadable history that could not be moved aside is never overwritten.
                    completed(false);
                    return;
                }

                entries = read.Value ?? [];

                // Room for the file's most and one more, so the posts after this one add without growing the list.
                entries.EnsureCapacity(KeptBest + KeptLast + 1);
                Directory.CreateDirectory(DataDirectory);
            }

            entries.Add(new LeaderboardEntry(score, time.GetUtcNow().UtcDateTime, leaderboardId));
            var kept = Bound(entries);
            AtomicFile.Write(target ??= new AtomicFile.Target(filePath), Serialize(kept));
            written = kept;
            writtenAt = File.GetLastWriteTimeUtc(filePath);
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"quindle: could not record the score in {FilePath}: {e.Message.ReplaceLineEndings(" ")}");
            ok = false;
        }

        completed(ok);
    }

    public void ShowAchievements() => AchievementRequests++;

    /// <summary>The recorded scores, oldest first. An unreadable file is moved aside, never overwritten.</summary>
    public List<LeaderboardEntry> ReadEntries() => Read().Value ?? [];

    /// <summary>
    /// What the file keeps: the <see cref="KeptBest"/> best posts and the <see cref="KeptLast"/>
    /// latest ones (a post may be both), oldest first, so the file never outgrows its reader's cap.
    /// Among equal scores the earlier post counts as the better one.
    /// </summary>
    internal static List<LeaderboardEntry> Bound(List<LeaderboardEntry> entries) =>
        entries.Count <= KeptBest + KeptLast ? entries : Trimmed(entries);

    // Apart from Bound, so that a file within bounds makes no closure.
    private static List<LeaderboardEntry> Trimmed(List<LeaderboardEntry> entries)
    {
        var keep = new bool[entries.Count];
        for (var i = entries.Count - KeptLast; i < entries.Count; i++)
        {
            keep[i] = true;
        }

        var order = Enumerable.Range(0, entries.Count).OrderByDescending(i => entries[i].Score).ThenBy(i => i).Take(KeptBest);
        foreach (var i in order)
        {
            keep[i] = true;
        }

        var kept = new List<LeaderboardEntry>(KeptBest + KeptLast + 1);
        for (var i = 0; i < entries.Count; i++)
        {
            if (keep[i])
            {
                kept.Add(entries[i]);
            }
        }

        return kept;
    }

    private ReadResult<List<LeaderboardEntry>> Read() => reader.ReadJson(FilePath, "leaderboard file", Parse, MaxBytes);

    /// <summary>The file's shape: {"scores": [{"score": 12, "utc": "2026-03-14T12:00:05.0000000Z", "leaderboard": "best"}, ...]}.</summary>
    private static List<LeaderboardEntry> Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scores", out var scores) || scores.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("no list of scores");
        }

        var list = new List<LeaderboardEntry>(scores.GetArrayLength());
        foreach (var item in scores.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out var points) || points < 0
                || !item.TryGetProperty("utc", out var utc) || utc.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(utc.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
            {
                throw new InvalidDataException("an entry is not a score with its UTC time");
            }

            var board = "";
            if (item.TryGetProperty("leaderboard", out var name))
            {
                if (name.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException("a leaderboard name is not text");
                }

                board = name.GetString()!;
            }

            list.Add(new LeaderboardEntry(points, DateTime.SpecifyKind(when.ToUniversalTime(), DateTimeKind.Utc), board));
        }

        return list;
    }

    /// <summary>The file's text, indented as the JSON writer indents, in the buffer kept for it.</summary>
    private ReadOnlySpan<byte> Serialize(List<LeaderboardEntry> entries)
    {
        // Room for as many posts as the file keeps, each with its leaderboard's name of up to 40 or so characters.
        text ??= new ArrayBufferWriter<byte>((KeptBest + KeptLast + 1) * 128);
        text.ResetWrittenCount();
        if (writer is null)
        {
            writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
        }
        else
        {
            writer.Reset(text);
        }

        Span<char> utc = stackalloc char[40];
        writer.WriteStartObject();
        writer.WriteStartArray("scores");
        foreach (var e in entries)
        {
            writer.WriteStartObject();
            writer.WriteNumber("score", e.Score);
            e.Utc.TryFormat(utc, out var length, "O", CultureInfo.InvariantCulture);
            writer.WriteString("utc", utc[..length]);
            writer.WriteString("leaderboard", e.Leaderboard);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        return text.WrittenSpan;
    }
}
