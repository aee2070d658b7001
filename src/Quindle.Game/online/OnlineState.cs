/*
 * Carries the leaderboard's memory from one session to the next as a small JSON object.
 * OnlineGameServices loads it once in its constructor, changes the properties in place and calls
 * Save after each group of changes, since setting a property writes nothing. Loading checks each
 * field by itself, so one unusable value falls back to null or 0 while the others survive.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quindle.Engine.Storage;

namespace Quindle.Online;

/// <summary>
/// What the game remembers about the online board, in "online.json" beside the save file:
/// the server, the name registered there, the best score the server accepted, and a best
/// run not sent yet (its replay in "online-pending.qrp"). Written crash-safely; a file that
/// cannot be read is moved aside and the state starts empty.
/// </summary>
public sealed class OnlineState
{
    public const string FileName = "online.json";
    public const string PendingFileName = "online-pending.qrp";
    private const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Compared as text with the current server's address; on a mismatch OnlineGameServices reads
    /// Name as null and PostedBest as 0.
    /// </summary>
    public string? Server { get; set; }

    public string? Name { get; set; }

    public long PostedBest { get; set; }

    /// <summary>
    /// Counts as pending only while the replay file exists too: the replay is written before this
    /// is saved, and this is cleared before the replay is deleted.
    /// </summary>
    public string? PendingTicket { get; set; }

    public long PendingScore { get; set; }

    public static OnlineState Load(string dataDirectory, TextWriter errors)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var state = new OnlineState();
        if (!File.Exists(path))
        {
            return state;
        }

        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                throw new InvalidDataException("the file is larger than 64 KiB");
            }

            // A file holding just null or an array parses, but fails the cast and is moved aside
            // as well.
            var o = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            state.Server = Text(o, "server");
            state.Name = Text(o, "name") is { } n && PlayerName.IsValid(n) ? n : null;
            state.PostedBest = Number(o, "postedBest");
            state.PendingTicket = Text(o, "pendingTicket") is { } t && SignedMessages.IsTicket(t) ? t : null;
            state.PendingScore = Number(o, "pendingScore");
            return state;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside);
            errors.WriteLine($"{path} could not be read ({e.Message}); it was moved to {aside}.");
            // A fresh object, so no field filled before the failure leaks out.
            return new OnlineState();
        }
    }

    /// <summary>
    /// Write failures reach the caller; OnlineGameServices reports them and plays on.
    /// </summary>
    public void Save(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var o = new JsonObject
        {
            ["server"] = Server,
            ["name"] = Name,
            ["postedBest"] = PostedBest,
            ["pendingTicket"] = PendingTicket,
            ["pendingScore"] = PendingScore,
        };
        AtomicFile.WriteAllText(Path.Combine(dataDirectory, FileName), o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string? Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Missing, non-integer or negative values give 0: -5, 1.5 and "12" in quotes all do.
    /// </summary>
    private static long Number(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<long>(out var n) && n >= 0 ? n : 0;
}
