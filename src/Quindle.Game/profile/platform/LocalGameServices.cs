using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quindle.Engine.Storage;

namespace Quindle.Profile;

/// <summary>
/// The desktop's game services: signed in unless offline; each posted score is kept with
/// its UTC time in "leaderboard.json" beside the save file, written crash-safely. The file
/// keeps the best 100 posts and the last 100, and is read through the strict reader.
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

    public LocalGameServices(string dataDirectory, bool signedIn = true, TimeProvider? time = null, TextWriter? errors = null)
    {
        DataDirectory = dataDirectory;
        IsSignedIn = signedIn;
        this.time = time ?? TimeProvider.System;
        this.errors = errors ?? Console.Error;
        reader = new StrictReader(this.errors, this.time);
    }

    public string DataDirectory { get; }

    public string FilePath => Path.Combine(DataDirectory, FileName);

    public RuntimePlatform Platform => RuntimePlatform.Desktop;

    public bool IsSignedIn { get; }

    /// <summary>Times the achievements screen was asked for (desktops have none).</summary>
    public int AchievementRequests { get; private set; }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        bool ok;
        try
        {
            var read = Read();
            if (!read.MayWrite)
            {
                // An unreadable history that could not be moved aside is never overwritten.
                completed(false);
                return;
            }

            var entries = read.Value ?? [];
            entries.Add(new LeaderboardEntry(score, time.GetUtcNow().UtcDateTime, leaderboardId));
            Directory.CreateDirectory(DataDirectory);
            AtomicFile.WriteAllText(FilePath, Serialize(Bound(entries)));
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
    internal static List<LeaderboardEntry> Bound(List<LeaderboardEntry> entries)
    {
        if (entries.Count <= KeptBest + KeptLast)
        {
            return entries;
        }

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

        var kept = new List<LeaderboardEntry>(KeptBest + KeptLast);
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

    private static string Serialize(List<LeaderboardEntry> entries)
    {
        var scores = new JsonArray();
        foreach (var e in entries)
        {
            scores.Add((JsonNode)new JsonObject
            {
                ["score"] = e.Score,
                ["utc"] = e.Utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                ["leaderboard"] = e.Leaderboard,
            });
        }

        return new JsonObject { ["scores"] = scores }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
