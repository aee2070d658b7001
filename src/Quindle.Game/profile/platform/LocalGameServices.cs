using System.Text.Json;
using System.Text.Json.Nodes;
using Quindle.Engine.Storage;

namespace Quindle.Profile;

/// <summary>
/// The desktop's game services: signed in unless offline; each posted score is kept with
/// its UTC time in "leaderboard.json" beside the save file, written crash-safely.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string FileName = "leaderboard.json";
    private const int MaxBytes = 1 << 20;

    private readonly TimeProvider time;
    private readonly TextWriter errors;

    public LocalGameServices(string dataDirectory, bool signedIn = true, TimeProvider? time = null, TextWriter? errors = null)
    {
        DataDirectory = dataDirectory;
        IsSignedIn = signedIn;
        this.time = time ?? TimeProvider.System;
        this.errors = errors ?? Console.Error;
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
            var entries = ReadEntries();
            entries.Add(new LeaderboardEntry(score, time.GetUtcNow().UtcDateTime, leaderboardId));
            Directory.CreateDirectory(DataDirectory);
            AtomicFile.WriteAllText(FilePath, Serialize(entries));
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Could not record the score in {FilePath}: {e.Message}");
            ok = false;
        }

        completed(ok);
    }

    public void ShowAchievements() => AchievementRequests++;

    /// <summary>The recorded scores, oldest first. An unreadable file is moved aside, never overwritten.</summary>
    public List<LeaderboardEntry> ReadEntries()
    {
        var list = new List<LeaderboardEntry>();
        if (!File.Exists(FilePath))
        {
            return list;
        }

        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxBytes)
            {
                throw new InvalidDataException("the file is larger than 1 MiB");
            }

            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            var scores = root["scores"] as JsonArray ?? throw new InvalidDataException("no list of scores");
            foreach (var item in scores)
            {
                if (item is not JsonObject o)
                {
                    throw new InvalidDataException("an entry is not an object");
                }

                list.Add(new LeaderboardEntry(
                    o["score"]!.GetValue<long>(),
                    o["utc"]!.GetValue<DateTime>().ToUniversalTime(),
                    o["leaderboard"]?.GetValue<string>() ?? ""));
            }

            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or NullReferenceException)
        {
            var aside = FilePath + ".corrupt-" + time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var n = 1;
            var candidate = aside;
            while (File.Exists(candidate))
            {
                candidate = aside + "-" + n++;
            }

            File.Move(FilePath, candidate);
            errors.WriteLine($"{FilePath} could not be read ({e.Message}); it was moved to {candidate}.");
            return [];
        }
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
