using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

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
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly bool ownsHttp;

    public LeaderboardClient(Uri server, HttpClient? http = null)
    {
        Server = server;
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        if (this.http.BaseAddress is null)
        {
            this.http.BaseAddress = server;
        }
    }

    public Uri Server { get; }

    /// <summary>Registers the key under <paramref name="name"/> (or renames its player); null on success, else the reason.</summary>
    public async Task<string?> RegisterAsync(OnlineIdentity identity, string name, CancellationToken cancel = default)
    {
        using var response = await http.PostAsJsonAsync("/api/v1/players", new
        {
            publicKey = Convert.ToBase64String(identity.PublicKey),
            name,
            signature = Convert.ToBase64String(SignedMessages.Sign(identity.Key, SignedMessages.Registration(name))),
        }, Json, cancel).ConfigureAwait(false);
        return response.IsSuccessStatusCode ? null : await ReasonAsync(response, cancel).ConfigureAwait(false);
    }

    /// <summary>A new ticket for the next run.</summary>
    public async Task<string> TicketAsync(OnlineIdentity identity, CancellationToken cancel = default)
    {
        var time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var response = await http.PostAsJsonAsync("/api/v1/runs/ticket", new
        {
            player = identity.PlayerId,
            time,
            signature = Convert.ToBase64String(SignedMessages.Sign(identity.Key, SignedMessages.TicketRequest(identity.PlayerId, time))),
        }, Json, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server gave no ticket: {await ReasonAsync(response, cancel).ConfigureAwait(false)}", null, response.StatusCode);
        }

        var answer = await response.Content.ReadFromJsonAsync<JsonElement>(Json, cancel).ConfigureAwait(false);
        var ticket = answer.GetProperty("ticket").GetString();
        return SignedMessages.IsTicket(ticket) ? ticket! : throw new HttpRequestException("the server's ticket is not one");
    }

    /// <summary>Sends a run's replay under its ticket.</summary>
    public async Task<SubmitOutcome> SubmitAsync(OnlineIdentity identity, string ticket, byte[] replay, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Add("Quindle-Player", identity.PlayerId);
        request.Headers.Add("Quindle-Ticket", ticket);
        request.Headers.Add("Quindle-Signature", Convert.ToBase64String(SignedMessages.Sign(identity.Key, SignedMessages.Run(identity.PlayerId, ticket, replay))));
        using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        JsonElement answer = default;
        try
        {
            answer = await response.Content.ReadFromJsonAsync<JsonElement>(Json, cancel).ConfigureAwait(false);
        }
        catch (JsonException)
        {
        }

        string? Text(string name) => answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        long? Number(string name) => answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : null;
        return new SubmitOutcome(response.StatusCode, response.StatusCode == HttpStatusCode.OK, Text("reason"), Text("message"), Number("runId"), Number("rank"));
    }

    /// <summary>The top <paramref name="count"/> entries and, for a registered player, the player's rank and neighbours.</summary>
    public async Task<OnlineBoard> BoardAsync(string? playerId, int count = 10, CancellationToken cancel = default)
    {
        var top = await http.GetFromJsonAsync<JsonElement>($"/api/v1/leaderboard?limit={count}", Json, cancel).ConfigureAwait(false);
        var entries = top.GetProperty("entries").Deserialize<List<OnlineEntry>>(Json) ?? [];
        if (playerId is null)
        {
            return new OnlineBoard(entries, null, []);
        }

        using var around = await http.GetAsync($"/api/v1/leaderboard/around/{playerId}", cancel).ConfigureAwait(false);
        if (around.StatusCode == HttpStatusCode.NotFound)
        {
            return new OnlineBoard(entries, null, []);
        }

        around.EnsureSuccessStatusCode();
        var own = await around.Content.ReadFromJsonAsync<JsonElement>(Json, cancel).ConfigureAwait(false);
        return new OnlineBoard(entries, own.GetProperty("rank").GetInt64(), own.GetProperty("entries").Deserialize<List<OnlineEntry>>(Json) ?? []);
    }

    /// <summary>The replay of a board entry, to watch it.</summary>
    public async Task<byte[]> ReplayAsync(long runId, CancellationToken cancel = default)
    {
        using var response = await http.GetAsync($"/api/v1/runs/{runId}/replay", cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
    }

    private static async Task<string> ReasonAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var answer = await response.Content.ReadFromJsonAsync<JsonElement>(Json, cancel).ConfigureAwait(false);
            if (answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("reason", out var r))
            {
                return r.GetString() ?? ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (JsonException)
        {
        }

        return ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (ownsHttp)
        {
            http.Dispose();
        }
    }
}
