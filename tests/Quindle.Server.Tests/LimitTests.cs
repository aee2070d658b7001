/*
 * Starts servers with tightened settings, pushes past each limit and checks both the HTTP refusal
 * and that the store gained nothing from it. The queue test holds the single worker with a gate,
 * the timeout test sends a slow replay, and the two rate tests send more ticket requests than an
 * address or a player is allowed. A last test captures the log lines of a refused and an accepted
 * run and searches them for key and signature text. The sealed classes at the end run all of this
 * per back end.
 */
using System.Net;
using System.Net.Http.Json;
using Quindle.Online;

namespace Quindle.Server.Tests;

/// <summary>The server's limits: the verification queue, the time per verification, request rates, and what its logs hold.</summary>
public abstract class LimitTests : ServerTestBase
{
    private readonly FakeReplayKit kit = new();

    [SkippableFact]
    public async Task A_full_queue_answers_503_with_retry_after_and_never_grows()
    {
        // The gate starts closed and holds the worker in its verification until Set is called, so
        // the full queue lasts as long as the checks need.
        using var gate = new ManualResetEventSlim(false);
        var gated = new FakeReplayKit { Gate = gate };
        // One worker and one waiting place make the limit exact. The 120 second allowance is
        // longer than the 60 second bound on the waits below, so the held run does not time out
        // while the queue fills.
        var server = await StartAsync(gated, s => (s.Workers, s.QueueCapacity, s.VerificationSeconds) = (1, 1, 120));
        var players = new List<TestPlayer>();
        var tickets = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var p = await RegisteredAsync(server, $"Queued {i}");
            players.Add(p);
            tickets.Add(await p.TicketAsync(server.Http, Clock));
        }

        var replays = tickets.Select(t => FakeReplayKit.WithScore(t, 10, slowMs: -1)).ToList();
        Clock.Advance(TimeSpan.FromMinutes(5));

        // While the one worker is held, one run plays, one waits, and every other is refused at once.
        var give = System.Diagnostics.Stopwatch.StartNew();
        var sends = new List<Task<HttpResponseMessage>> { players[0].SendRunAsync(server.Http, tickets[0], replays[0]) };
        // The first run must be in the worker before the others are sent. If all six arrived
        // together, the first could still occupy the only waiting place, and five would be refused
        // instead of four.
        while (server.Pool.Busy < 1 && give.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(10);
        }

        // The index starts at 0 after Skip(1), so player i + 1 is paired with ticket and replay i
        // + 1. Entry n of sends therefore belongs to player n, which the retry below relies on.
        sends.AddRange(players.Skip(1).Select((p, i) => p.SendRunAsync(server.Http, tickets[i + 1], replays[i + 1])));
        // Six runs less one playing and one waiting leaves four to be refused. If time runs out
        // the loop just ends, and the count asserted below fails.
        while (sends.Count(t => t.IsCompleted) < 4 && give.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(20);
        }

        await Task.Delay(100); // room for a fifth answer, which would be a fault

        var refused = sends.Where(t => t.IsCompleted).Select(t => t.Result).ToList();
        Assert.Equal(4, refused.Count);
        Assert.All(refused, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode));
        Assert.All(refused, r => Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1)));
        Assert.Equal((1, 1), (server.Pool.Busy, server.Pool.Queued));
        Assert.Equal(0, (await CountsAsync(server)).Runs);

        // Opening the gate lets the held run and the waiting one finish. Without it, WhenAll would
        // go on waiting for their answers.
        gate.Set();
        var responses = await Task.WhenAll(sends);
        Assert.Equal(2, responses.Count(r => r.StatusCode == HttpStatusCode.OK));
        Assert.Equal(2, (await CountsAsync(server)).Runs);

        // A refused run kept its ticket: sent again later, it goes in.
        var retry = sends.FindIndex(t => t.Result.StatusCode == HttpStatusCode.ServiceUnavailable);
        using var again = await players[retry].SendRunAsync(server.Http, tickets[retry], replays[retry]);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        foreach (var r in responses)
        {
            r.Dispose();
        }

        foreach (var p in players)
        {
            p.Dispose();
        }
    }

    [SkippableFact]
    public async Task A_playback_over_the_time_limit_is_refused_and_stores_nothing()
    {
        var server = await StartAsync(adjust: s => s.VerificationSeconds = 0.2);
        using var p = await RegisteredAsync(server, "Slowpoke");
        var ticket = await p.TicketAsync(server.Http, Clock);
        Clock.Advance(TimeSpan.FromMinutes(5));

        // The playback takes 5000 ms against a limit of 200 ms, a gap wide enough that machine
        // speed does not decide the outcome.
        var (status, answer) = await p.SubmitAsync(server.Http, ticket, FakeReplayKit.WithScore(ticket, 10, slowMs: 5000));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal("verification_timeout", answer!.Reason);
        // Zero used tickets matters as much as zero runs: a timeout does not spend the player's
        // ticket.
        Assert.Equal((0L, 0L), ((await CountsAsync(server)).Runs, (await CountsAsync(server)).UsedTickets));
    }

    [SkippableFact]
    public async Task A_flood_from_one_address_is_cut_off_and_stores_no_more()
    {
        const int limit = 20;
        var server = await StartAsync(adjust: s => s.AddressRequestsPerMinute = limit);
        using var p = await RegisteredAsync(server, "Flooder");

        var responses = new List<HttpResponseMessage>();
        for (var i = 0; i < 2 * limit; i++)
        {
            responses.Add(await p.RequestTicketAsync(server.Http, Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        }

        var ok = responses.Count(r => r.StatusCode == HttpStatusCode.OK);
        // Of 40 requests, 19 succeed and 21 are refused. Checking everything after the first 19
        // also proves that the refusals are one unbroken tail, with no success among them.
        Assert.Equal(limit - 1, ok); // the registration took one
        Assert.All(responses.Skip(ok), r => Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode));
        Assert.All(responses.Skip(ok), r => Assert.NotNull(r.Headers.RetryAfter));
        Assert.Equal(ok, (await CountsAsync(server)).Tickets);
        // The leaderboard draws on the same address allowance as the ticket requests, while the
        // health check still answers once that is spent.
        using var board = await server.Http.GetAsync("/api/v1/leaderboard");
        Assert.Equal(HttpStatusCode.TooManyRequests, board.StatusCode);
        using var health = await server.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        foreach (var r in responses)
        {
            r.Dispose();
        }
    }

    [SkippableFact]
    public async Task One_player_is_limited_without_limiting_another()
    {
        const int limit = 5;
        var server = await StartAsync(adjust: s => s.PlayerRequestsPerMinute = limit);
        using var a = await RegisteredAsync(server, "Greedy");
        using var b = await RegisteredAsync(server, "Patient");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < limit + 3; i++)
        {
            using var r = await a.RequestTicketAsync(server.Http, Clock.GetUtcNow().ToUnixTimeMilliseconds());
            statuses.Add(r.StatusCode);
        }

        // All five requests of the allowance go to tickets, so registration does not count against
        // the player's limit, unlike the address limit above.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, limit).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), statuses);
        Assert.False(string.IsNullOrEmpty(await b.TicketAsync(server.Http, Clock)));
        // Five tickets for the first player and one for the second; refused requests store none.
        Assert.Equal(limit + 1, (await CountsAsync(server)).Tickets);
    }

    [SkippableFact]
    public async Task Logs_are_structured_and_hold_neither_keys_nor_signatures()
    {
        var logs = new LogSink();
        var server = await StartAsync(logs: logs);
        using var p = new TestPlayer("Quiet");
        using var reg = await p.RegisterAsync(server.Http);
        var ticket = await p.TicketAsync(server.Http, Clock);
        var replay = kit.Record(ticket, 3);
        Clock.Advance(kit.GameTime(replay) + TimeSpan.FromSeconds(1));
        using var other = new TestPlayer("Other");
        // Signing with another player's key produces the bad_signature log line searched for
        // below. The same ticket is accepted right after, so the failed attempt did not spend it.
        Assert.Equal(HttpStatusCode.Forbidden, (await p.SubmitAsync(server.Http, ticket, replay, signer: other.Key)).Status);
        var (status, answer) = await p.SubmitAsync(server.Http, ticket, replay);
        Assert.Equal(HttpStatusCode.OK, status);

        // Fragments are searched as well as whole values, so a key or signature that is shortened
        // in the log is still found.
        var secrets = new[]
        {
            Convert.ToBase64String(p.PublicKey),
            Convert.ToHexString(p.PublicKey),
            Convert.ToBase64String(p.PublicKey)[40..70],
            Convert.ToBase64String(SignedMessages.Sign(p.Key, SignedMessages.Run(p.Id, ticket, replay)))[..20],
        };
        var lines = logs.Lines.ToList();
        Assert.Contains(lines, l => l.Contains($"Player={p.Id}") && l.Contains($"RunId={answer!.RunId}"));
        Assert.Contains(lines, l => l.Contains("Reason=bad_signature"));
        foreach (var line in lines)
        {
            foreach (var secret in secrets)
            {
                // Ignoring case catches hex written in lower case, since ToHexString gives upper
                // case.
                Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);
            }
        }

        var health = await server.Http.GetFromJsonAsync<Dictionary<string, System.Text.Json.JsonElement>>("/health");
        Assert.Equal(BackendName, health!["store"].GetString());
        // This test adjusts no settings, so four is the worker count the server starts with here.
        Assert.Equal(4, health["workers"].GetInt32());
    }
}

/// <summary>
/// Runs the limit tests on sqlite; the health check above must then report that name as its store.
/// </summary>
public sealed class LimitTestsSqlite : LimitTests
{
    protected override string BackendName => "sqlite";
}

/// <summary>
/// Runs the limit tests on postgres.
/// </summary>
public sealed class LimitTestsPostgres : LimitTests
{
    protected override string BackendName => "postgres";
}
