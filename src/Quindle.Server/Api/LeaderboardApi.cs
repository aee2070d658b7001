/*
 * Serves the leaderboard over HTTP: players register a key, fetch a ticket, play, and submit the
 * replay under that ticket. Each handler checks its input from cheap to costly and returns at the
 * first failure, so playback in the verification pool comes last. The store holds the lasting
 * state; in memory there are only the per-player limiter and the set of tickets now being
 * verified. SubmitAsync is the path that writes runs, and the board, rank and replay handlers read
 * what it stored. Map must be called once the object is built, or no route leads here.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.RateLimiting;
using Quindle.Online;
using Quindle.Server.Storage;
using Quindle.Server.Verification;

namespace Quindle.Server.Api;

/// <summary>The leaderboard's endpoints and the rules a run must pass to reach the board.</summary>
public sealed partial class LeaderboardApi : IDisposable
{
    /// <summary>
    /// The web defaults write camelCase names and match names without regard to case when reading,
    /// so the records in Messages need no attributes.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly LeaderboardStore store;
    private readonly VerificationPool pool;
    private readonly IReplayVerifier verifier;
    private readonly ServerSettings settings;
    private readonly TimeProvider clock;
    private readonly ILogger<LeaderboardApi> log;
    /// <summary>
    /// Shared by TicketAsync and SubmitAsync through Limited, so tickets and submissions draw on
    /// the same allowance.
    /// </summary>
    private readonly PartitionedRateLimiter<string> perPlayer;

    // Tickets whose run is being verified now: a second submission of the same ticket is a duplicate.
    private readonly ConcurrentDictionary<string, byte> inFlight = new();

    public LeaderboardApi(LeaderboardStore store, VerificationPool pool, IReplayVerifier verifier, ServerSettings settings, TimeProvider clock, ILogger<LeaderboardApi> log)
    {
        this.store = store;
        this.pool = pool;
        this.verifier = verifier;
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        var perMinute = settings.PlayerRequestsPerMinute;
        // Each player id gets its own one-minute window. With no queue, a request over the limit
        // fails at once instead of waiting for the next window.
        perPlayer = PartitionedRateLimiter.Create<string, string>(player => RateLimitPartition.GetFixedWindowLimiter(player, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/players", RegisterAsync);
        app.MapPost("/api/v1/runs/ticket", TicketAsync);
        app.MapPost("/api/v1/runs", SubmitAsync);
        app.MapGet("/api/v1/leaderboard", TopAsync);
        app.MapGet("/api/v1/leaderboard/around/{player}", AroundAsync);
        app.MapGet("/api/v1/runs/{id:long}/replay", ReplayAsync);
        app.MapGet("/health", HealthAsync);
    }

    /// <summary>
    /// Ticket times, signed request times and run times are compared as Unix milliseconds, and they
    /// come from the injected clock so that a host can control them.
    /// </summary>
    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Registers a key under a name, or renames the player who already has that key. The signature
    /// covers the name, so it shows both that the caller holds the private key and that this name
    /// was meant.
    /// </summary>
    private async Task<IResult> RegisterAsync(HttpRequest request, CancellationToken cancel)
    {
        var (body, error) = await ReadJsonAsync<RegisterRequest>(request, cancel);
        if (body is null)
        {
            return error!;
        }

        if (PlayerName.Problem(body.Name) is { } problem)
        {
            return Error(400, "invalid_name", problem);
        }

        if (!TryBase64(body.PublicKey, 1024, out var spki) || SignedMessages.ImportPublicKey(spki) is not { } key)
        {
            return Error(400, "invalid_key", "publicKey is not a base64 P-256 public key in SubjectPublicKeyInfo form");
        }

        using (key)
        {
            if (!TryBase64(body.Signature, 128, out var signature) || !SignedMessages.Verify(key, SignedMessages.Registration(body.Name!), signature))
            {
                return Error(403, "bad_signature", "the signature does not match the key");
            }
        }

        // The id is computed from the key bytes, not sent by the client, so registering the same
        // key again reaches the same player. The name's key is stored beside the name, and the
        // store looks for clashes on it.
        var id = SignedMessages.PlayerId(spki);
        var outcome = await store.RegisterAsync(id, spki, body.Name!, PlayerName.Key(body.Name!), NowMs, cancel);
        LogRegistration(id, outcome);
        return outcome switch
        {
            RegisterOutcome.NameTaken => Error(409, "name_taken", "another player has this name, or one that looks the same"),
            RegisterOutcome.Created => Results.Json(new PlayerAnswer(id, body.Name!), Json, statusCode: 201),
            _ => Results.Json(new PlayerAnswer(id, body.Name!), Json),
        };
    }

    /// <summary>
    /// Issues a ticket to a registered player. The request carries a signed time in place of a
    /// server challenge, so the time has to be checked as well as the signature.
    /// </summary>
    private async Task<IResult> TicketAsync(HttpRequest request, CancellationToken cancel)
    {
        var (body, error) = await ReadJsonAsync<TicketRequest>(request, cancel);
        if (body is null)
        {
            return error!;
        }

        if (!SignedMessages.IsPlayerId(body.Player))
        {
            return Error(400, "malformed", "player is not a player id");
        }

        var player = await store.GetPlayerAsync(body.Player!, cancel);
        if (player is null)
        {
            return Error(403, "unknown_player", "no player is registered under this id");
        }

        // The stored key was imported once before RegisterAsync saved it, which is what the
        // null-forgiving mark relies on.
        using (var key = SignedMessages.ImportPublicKey(player.PublicKey)!)
        {
            if (!TryBase64(body.Signature, 128, out var signature) || !SignedMessages.Verify(key, SignedMessages.TicketRequest(player.Id, body.Time), signature))
            {
                return Error(403, "bad_signature", "the signature does not match the player's key");
            }
        }

        var now = NowMs;
        // The difference counts in both directions: with a skew of 10 minutes, a time more than
        // 600,000 ms behind or ahead of the server is refused.
        if (Math.Abs(now - body.Time) > settings.RequestClockSkewMinutes * 60_000)
        {
            return Error(403, "stale_request", "the request's time is too far from the server's clock");
        }

        // The limit is applied after the signature check, so requests that merely name a player do
        // not use up that player's allowance.
        if (Limited(player.Id) is { } limited)
        {
            return limited;
        }

        // 16 random bytes become 32 lowercase hex digits, the form SubmitAsync demands of the
        // ticket header.
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await store.IssueTicketAsync(nonce, player.Id, now, cancel);
        // The expiry is told to the client but not stored; SubmitAsync works it out again from the
        // issue time. A lifetime of 24 hours adds 86,400,000 ms.
        return Results.Json(new TicketAnswer(nonce, now, now + (long)(settings.TicketLifetimeHours * 3_600_000)), Json);
    }

    /// <summary>
    /// Takes a run through header, body, signature, limit, ticket and replay checks, then plays it
    /// back and stores it. The ticket is marked used only when the run is accepted, so a refused
    /// run leaves it open for another try.
    /// </summary>
    private async Task<IResult> SubmitAsync(HttpRequest request, CancellationToken cancel)
    {
        var playerId = request.Headers[RunHeaders.Player].ToString();
        var ticket = request.Headers[RunHeaders.Ticket].ToString();
        if (!SignedMessages.IsPlayerId(playerId) || !SignedMessages.IsTicket(ticket))
        {
            return Refuse(400, "malformed", $"{RunHeaders.Player} and {RunHeaders.Ticket} must be 32 lowercase hex digits", playerId);
        }

        // The length is checked here as well because TryBase64 sets an upper bound, not an exact
        // size.
        if (!TryBase64(request.Headers[RunHeaders.Signature].ToString(), 128, out var signature) || signature.Length != SignedMessages.SignatureLength)
        {
            return Refuse(400, "malformed", $"{RunHeaders.Signature} must be a base64 64-byte signature", playerId);
        }

        var replay = await BodyReader.ReadAsync(request, ServerSettings.MaxReplayBytes, cancel);
        if (replay is null)
        {
            return Refuse(413, "too_large", $"a replay is at most {ServerSettings.MaxReplayBytes} bytes", playerId);
        }

        if (replay.Length == 0)
        {
            return Refuse(400, "malformed", "the body must be the replay", playerId);
        }

        var player = await store.GetPlayerAsync(playerId, cancel);
        if (player is null)
        {
            return Refuse(403, "unknown_player", "no player is registered under this id", playerId);
        }

        using (var key = SignedMessages.ImportPublicKey(player.PublicKey)!)
        {
            // The signature covers player, ticket and replay together, so a signed replay cannot
            // be moved to another ticket or player.
            if (!SignedMessages.Verify(key, SignedMessages.Run(playerId, ticket, replay), signature))
            {
                return Refuse(403, "bad_signature", "the signature does not match the player's key", playerId);
            }
        }

        if (Limited(playerId) is { } limited)
        {
            return limited;
        }

        var issued = await store.GetTicketAsync(ticket, cancel);
        // A ticket that does not exist and one that belongs to someone else get the same answer.
        if (issued is null || issued.PlayerId != playerId)
        {
            return Refuse(403, "unknown_ticket", "this ticket was not issued to this player", playerId);
        }

        // This is an early answer that saves a playback. The binding check is the conditional
        // update in AcceptRunAsync, since another submission may use the ticket in the meantime.
        if (issued.UsedMs is not null)
        {
            return Refuse(409, "ticket_used", "a run was already accepted with this ticket", playerId);
        }

        var now = NowMs;
        if (now - issued.IssuedMs > settings.TicketLifetimeHours * 3_600_000)
        {
            return Refuse(403, "ticket_expired", "this ticket is too old", playerId);
        }

        // Inspect supplies the facts for the cheap refusals below, before a verification worker is
        // taken up.
        var facts = verifier.Inspect(replay);
        if (!facts.Readable)
        {
            return Refuse(422, "unreadable", facts.Reason ?? "the body is not a replay", playerId);
        }

        if (!facts.RulesetKnown)
        {
            return Refuse(422, "unknown_ruleset", facts.Reason ?? $"this server does not play ruleset {facts.Ruleset}", playerId);
        }

        // Ticket and seed are each compared when the replay states them; a null one skips its
        // comparison. The expected seed is derived from the ticket.
        if ((facts.Ticket is not null && facts.Ticket != ticket) || (facts.Seed is { } seed && seed != SignedMessages.RunSeed(ticket)))
        {
            return Refuse(422, "ticket_mismatch", "the run was not played from this ticket's seed", playerId);
        }

        if (facts.GameTime > TimeSpan.FromMinutes(settings.MaxRunMinutes))
        {
            return Refuse(422, "too_long", $"this server verifies runs of at most {settings.MaxRunMinutes} minutes", playerId);
        }

        // A run starts after its ticket is issued, so its game time cannot exceed the time passed
        // since: 300 s of play sent 200 s after the ticket is refused.
        var elapsed = TimeSpan.FromMilliseconds(now - issued.IssuedMs);
        if (facts.GameTime > elapsed)
        {
            return Refuse(422, "faster_than_real_time",
                $"the run lasts {facts.GameTime.TotalSeconds:0.0} s of game time, but only {elapsed.TotalSeconds:0.0} s passed since its ticket", playerId);
        }

        // TryAdd is atomic, so of two simultaneous submissions of one ticket just one goes on to
        // playback. The entry is made right before the try, whose finally removes it.
        if (!inFlight.TryAdd(ticket, 0))
        {
            return Refuse(409, "ticket_used", "a run with this ticket is being verified", playerId);
        }

        try
        {
            // The request's cancellation token is not passed on, so a client that disconnects does
            // not cancel its playback through it.
            var (end, result) = await pool.VerifyAsync(replay);
            switch (end)
            {
                case VerificationEnd.QueueFull:
                case VerificationEnd.ShuttingDown:
                    // A full queue and a shutdown are temporary, so the client gets a Retry-After
                    // and can send the same ticket again.
                    var wait = pool.RetryAfterSeconds();
                    request.HttpContext.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return Refuse(503, "busy", $"every verifier is busy; try again in {wait} s", playerId);
                case VerificationEnd.TimedOut:
                    return Refuse(422, "verification_timeout", $"the replay did not play back within {settings.VerificationSeconds} s", playerId);
            }

            // The pattern also covers a null result and a verified one without replayed figures,
            // so the code below can rely on both.
            if (result is not { Verified: true, Replayed: { } replayed })
            {
                return Refuse(422, "not_reproduced", result?.Reason ?? "the replay does not reproduce its claimed result", playerId, result);
            }

            // The stored figures are the replayed ones, not the claimed ones.
            // CancellationToken.None keeps a verified run from being lost when the client hangs up
            // at this point.
            var runId = await store.AcceptRunAsync(new NewRun(playerId, ticket, facts.Ruleset ?? "", replayed, NowMs, replay), CancellationToken.None);
            if (runId is null)
            {
                return Refuse(409, "ticket_used", "a run was already accepted with this ticket", playerId);
            }

            // This is the rank of the player's best run, which need not be the run just accepted.
            var rank = await store.RankAsync(playerId, CancellationToken.None);
            LogAccepted(playerId, runId.Value, replayed.Score, rank ?? 0);
            return Results.Json(new RunAnswer(true, null, null, runId, replayed.Score, rank, result.Claimed, replayed), Json);
        }
        finally
        {
            // Removal happens on refusal and exception too; otherwise the ticket would be answered
            // as being verified until the server restarts.
            inFlight.TryRemove(ticket, out _);
        }
    }

    private async Task<IResult> TopAsync(HttpRequest request, CancellationToken cancel)
    {
        if (!TryQuery(request, "limit", 10, 1, 100, out var limit) || !TryQuery(request, "offset", 0, 0, 100_000_000, out var offset))
        {
            return Error(400, "malformed", "limit must be 1 to 100 and offset 0 or more");
        }

        // The range check above keeps limit within 1 to 100, so the cast to int cannot overflow.
        var entries = await store.TopAsync((int)limit, offset, cancel);
        return Results.Json(new BoardAnswer(offset, entries.Select(Line).ToList()), Json);
    }

    private async Task<IResult> AroundAsync(string player, CancellationToken cancel)
    {
        if (!SignedMessages.IsPlayerId(player))
        {
            return Error(400, "malformed", "not a player id");
        }

        // A span of 5 gives at most 11 lines: five above, the player, and five below.
        if (await store.AroundAsync(player, 5, cancel) is not { } around)
        {
            return Error(404, "not_on_board", "this player has no verified run");
        }

        return Results.Json(new AroundAnswer(player, around.Rank, around.Entries.Select(Line).ToList()), Json);
    }

    private async Task<IResult> ReplayAsync(long id, CancellationToken cancel)
    {
        var replay = await store.ReplayAsync(id, cancel);
        return replay is null ? Error(404, "unknown_run", "no such run") : Results.Bytes(replay, "application/octet-stream");
    }

    private async Task<IResult> HealthAsync(CancellationToken cancel)
    {
        // Reading the schema version queries the database, so an unreachable store makes the
        // health check fail instead of answering ok.
        var schema = await store.SchemaVersionAsync(cancel);
        return Results.Json(new
        {
            status = "ok",
            store = store.Dialect.Name,
            schema,
            workers = pool.Workers,
            queued = pool.Queued,
            busy = pool.Busy,
            verified = pool.Completed,
        }, Json);
    }

    /// <summary>
    /// Takes one permit from the player's window and returns null, or returns the finished 429
    /// answer. Each call that succeeds counts, so call it once per request.
    /// </summary>
    private IResult? Limited(string player)
    {
        using var lease = perPlayer.AttemptAcquire(player);
        if (lease.IsAcquired)
        {
            return null;
        }

        return Refuse(429, "rate_limited", "too many requests from this player; wait a minute", player);
    }

    private static BoardLine Line(BoardEntry e) => new(e.Rank, e.Player, e.Name, e.Score, e.RunId, e.SubmittedMs);

    /// <summary>
    /// Logs and answers a refusal in the shape of a RunAnswer. A header that is not a player id is
    /// logged as "-", which keeps arbitrary client text out of the log.
    /// </summary>
    private IResult Refuse(int status, string reason, string message, string player, VerificationResult? result = null)
    {
        LogRefused(SignedMessages.IsPlayerId(player) ? player : "-", reason, status);
        return Results.Json(new RunAnswer(false, reason, message, Claimed: result?.Claimed, Replayed: result?.Replayed), Json, statusCode: status);
    }

    private static IResult Error(int status, string reason, string message) => Results.Json(new ErrorAnswer(reason, message), Json, statusCode: status);

    /// <summary>
    /// Exactly one half of the pair is non-null, which is why callers test the body and then return
    /// error with a null-forgiving mark. The JSON literal null deserializes to null and counts as
    /// malformed.
    /// </summary>
    private static async Task<(T? Body, IResult? Error)> ReadJsonAsync<T>(HttpRequest request, CancellationToken cancel)
        where T : class
    {
        var bytes = await BodyReader.ReadAsync(request, ServerSettings.MaxJsonBytes, cancel);
        if (bytes is null)
        {
            return (null, Error(413, "too_large", $"the body is at most {ServerSettings.MaxJsonBytes} bytes"));
        }

        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json) is { } body ? (body, null) : (null, Error(400, "malformed", "the body is not a JSON object"));
        }
        catch (JsonException)
        {
            return (null, Error(400, "malformed", "the body is not valid JSON of the expected shape"));
        }
    }

    /// <summary>
    /// Bounds the text before decoding it. Four characters carry three bytes, so a limit of 128
    /// allows (128 + 2) / 3 * 4 = 172 characters. Null and empty text fail, and bytes is then an
    /// empty array.
    /// </summary>
    private static bool TryBase64(string? text, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(text) || text.Length > (maxBytes + 2) / 3 * 4)
        {
            return false;
        }

        // Decoded data is shorter than its text, so the buffer always suffices and a failure below
        // means invalid base64.
        var buffer = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, buffer, out var n))
        {
            return false;
        }

        bytes = buffer[..n];
        return true;
    }

    /// <summary>
    /// A missing or empty parameter gives the fallback and succeeds. NumberStyles.None accepts
    /// digits alone, so a sign, a space or a separator fails, as does a number too large for a
    /// long.
    /// </summary>
    private static bool TryQuery(HttpRequest request, string name, long fallback, long min, long max, out long value)
    {
        value = fallback;
        var text = request.Query[name].ToString();
        if (text.Length == 0)
        {
            return true;
        }

        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Player {Player} registration: {Outcome}")]
    private partial void LogRegistration(string player, RegisterOutcome outcome);

    [LoggerMessage(Level = LogLevel.Information, Message = "Run {RunId} of player {Player} accepted: score {Score}, rank {Rank}")]
    private partial void LogAccepted(string player, long runId, long score, long rank);

    [LoggerMessage(Level = LogLevel.Information, Message = "Request of player {Player} refused: {Reason} ({Status})")]
    private partial void LogRefused(string player, string reason, int status);

    /// <summary>
    /// The service container created this singleton and calls Dispose when the host is disposed.
    /// </summary>
    public void Dispose() => perPlayer.Dispose();
}
