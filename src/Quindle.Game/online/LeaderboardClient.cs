/*
 * Talks to the leaderboard server over HTTP: it registers players, fetches tickets, submits
 * replays and reads the board. A run needs a ticket from TicketAsync before SubmitAsync can send
 * it. Those calls and registration carry a signature made with the player's key, while board and
 * replay reads go out unsigned. JSON answers pass through ReadAsync and then Text, Number or
 * Entries, which turn missing or mistyped fields into null or leave the entry out. A refusal comes
 * back as a reason from RegisterAsync and as an outcome from SubmitAsync; a refused ticket throws.
 */
using System.Net;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quindle.Online;

/// <summary>One line of the online board.</summary>
public sealed record OnlineEntry(long Rank, string Player, string Name, long Score, long RunId, long SubmittedAt);

/// <summary>What the server answered to a submitted run.</summary>
public sealed record SubmitOutcome(HttpStatusCode Status, bool Accepted, string? Reason, string? Message, long? RunId, long? Rank);

/// <summary>The board's top and the player's own place, as shown in the scores panel.</summary>
public sealed record OnlineBoard(IReadOnlyList<OnlineEntry> Top, long? OwnRank, IReadOnlyList<OnlineEntry> AroundOwn);

/// <summary>
/// The leaderboard server's HTTP interface, as the game uses it. Every call is asynchronous
/// and signs what it sends with the player's key; none is ever made on the game's main thread.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    private readonly HttpClient http;
    /// <summary>
    /// True only when the constructor made the client itself; Dispose leaves a client passed in by
    /// the caller open.
    /// </summary>
    private readonly bool ownsHttp;

    public LeaderboardClient(Uri server, HttpClient? http = null)
    {
        Server = server;
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // A base address already set on a passed client wins, and the request paths then resolve
        // against it rather than against Server.
        if (this.http.BaseAddress is null)
        {
            this.http.BaseAddress = server;
        }
    }

    public Uri Server { get; }

    /// <summary>Registers the key under <paramref name="name"/> (or renames its player); null on success, else the reason.</summary>
    public async Task<string?> RegisterAsync(OnlineIdentity identity, string name, CancellationToken cancel = default)
    {
        using var response = await PostJsonAsync("/api/v1/players", new JsonObject
        {
            ["publicKey"] = Convert.ToBase64String(identity.PublicKey),
            ["name"] = name,
            ["signature"] = Convert.ToBase64String(SignedMessages.Sign(identity.Key, SignedMessages.Registration(name))),
        }, cancel).ConfigureAwait(false);
        // A failure never returns null, which would read as success: without a readable reason the
        // status number is used, such as "503".
        return response.IsSuccessStatusCode ? null : Text(await ReadAsync(response, cancel).ConfigureAwait(false), "reason") ?? ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A new ticket for the next run.</summary>
    public async Task<string> TicketAsync(OnlineIdentity identity, CancellationToken cancel = default)
    {
        // Read once, because the signed message and the body must carry the same time.
        var time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var response = await PostJsonAsync("/api/v1/runs/ticket", new JsonObject
        {
            ["player"] = identity.PlayerId,
            ["time"] = time,
            ["signature"] = Convert.ToBase64String(SignedMessages.Sign(identity.Key, SignedMessages.TicketRequest(identity.PlayerId, time))),
        }, cancel).ConfigureAwait(false);
        var answer = await ReadAsync(response, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server gave no ticket: {Text(answer, "reason") ?? ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture)}", null, response.StatusCode);
        }

        var ticket = Text(answer, "ticket");
        // A success status is not enough: the text must also pass IsTicket, so callers get either
        // a well-formed ticket or an exception.
        return SignedMessages.IsTicket(ticket) ? ticket! : throw new HttpRequestException("the server's ticket is not one");
    }

    /// <summary>Sends a run's replay under its ticket.</summary>
    public async Task<SubmitOutcome> SubmitAsync(OnlineIdentity identity, string ticket, byte[] replay, CancellationToken cancel = default)
    {
        // The replay is the raw request body, so the player, ticket and signature travel as
        // headers.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Add("Quindle-Player", identity.PlayerId);
        request.Headers.Add("Quindle-Ticket", ticket);
        // The signature covers player, ticket and replay bytes together, so the array must not
        // change between signing and sending.
        request.Headers.Add("Quindle-Signature", Convert.ToBase64String(SignedMessages.Sign(identity.Key, SignedMessages.Run(identity.PlayerId, ticket, replay))));
        using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        var answer = await ReadAsync(response, cancel).ConfigureAwait(false);
        // A refusal is returned rather than thrown, with whatever fields the answer held;
        // connection failures and cancellation still throw. Only status 200 counts as accepted, so
        // a 202 would not.
        return new SubmitOutcome(response.StatusCode, response.StatusCode == HttpStatusCode.OK, Text(answer, "reason"), Text(answer, "message"), Number(answer, "runId"), Number(answer, "rank"));
    }

    /// <summary>The top <paramref name="count"/> entries and, for a registered player, the player's rank and neighbours.</summary>
    public async Task<OnlineBoard> BoardAsync(string? playerId, int count = 10, CancellationToken cancel = default)
    {
        using var topResponse = await http.GetAsync($"/api/v1/leaderboard?limit={count}", cancel).ConfigureAwait(false);
        topResponse.EnsureSuccessStatusCode();
        var entries = Entries(await ReadAsync(topResponse, cancel).ConfigureAwait(false));
        if (playerId is null)
        {
            return new OnlineBoard(entries, null, []);
        }

        using var around = await http.GetAsync($"/api/v1/leaderboard/around/{playerId}", cancel).ConfigureAwait(false);
        // Not found means the player has no place on the board, so the top is still returned.
        // Other error statuses throw, and the top already read is lost with them.
        if (around.StatusCode == HttpStatusCode.NotFound)
        {
            return new OnlineBoard(entries, null, []);
        }

        around.EnsureSuccessStatusCode();
        var own = await ReadAsync(around, cancel).ConfigureAwait(false);
        return new OnlineBoard(entries, Number(own, "rank"), Entries(own));
    }

    /// <summary>The replay of a board entry, to watch it.</summary>
    public async Task<byte[]> ReplayAsync(long runId, CancellationToken cancel = default)
    {
        using var response = await http.GetAsync($"/api/v1/runs/{runId}/replay", cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The paths begin with a slash, so they resolve from the host's root and a path in the base
    /// address is ignored.
    /// </summary>
    private Task<HttpResponseMessage> PostJsonAsync(string path, JsonObject body, CancellationToken cancel) =>
        http.PostAsync(path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"), cancel);

    /// <summary>The answer's JSON object, or null when it has none (answers are at most 1 MiB).</summary>
    private static async Task<JsonObject?> ReadAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        // Exactly 1,048,576 bytes still passes; an empty body is caught here, as it would not
        // parse.
        if (bytes.Length is 0 or > 1 << 20)
        {
            return null;
        }

        try
        {
            // Valid JSON that is not an object, such as a bare array, also becomes null.
            return JsonNode.Parse(bytes) as JsonObject;
        }
        catch (JsonException)
        {
            // An error page in HTML ends up here, which lets callers fall back on the status code
            // instead of failing on the body.
            return null;
        }
    }

    /// <summary>
    /// Null when the object or property is missing or the value is not a string, so a number is not
    /// converted to text.
    /// </summary>
    private static string? Text(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Only whole numbers in the range of a long count; 3.5 or a quoted "12" gives null.
    /// </summary>
    private static long? Number(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.TryGetValue<long>(out var n) ? n : null;

    private static List<OnlineEntry> Entries(JsonObject? o)
    {
        var list = new List<OnlineEntry>();
        // An answer without an entries array gives an empty list, not an error.
        if (o?["entries"] is not JsonArray array)
        {
            return list;
        }

        foreach (var item in array)
        {
            // An entry missing one of these five fields is skipped and the rest are kept. The
            // patterns test for null only, so a score of 0 stays in.
            if (item is JsonObject e && Number(e, "rank") is { } rank && Text(e, "player") is { } player && Text(e, "name") is { } name
                && Number(e, "score") is { } score && Number(e, "runId") is { } run)
            {
                // The submission time is optional and becomes 0 when absent.
                list.Add(new OnlineEntry(rank, player, name, score, run, Number(e, "submittedAt") ?? 0));
            }
        }

        return list;
    }

    public void Dispose()
    {
        if (ownsHttp)
        {
            http.Dispose();
        }
    }
}
