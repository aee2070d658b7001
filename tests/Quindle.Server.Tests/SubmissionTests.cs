/*
 * Submits runs over HTTP and checks that refused ones leave no trace and that a genuine one is
 * stored once. The usual path is to register a player, take a ticket, record a replay that carries
 * that ticket, move the clock past the game time, and submit with a signature. Each refusal case
 * breaks one link of that chain, and the same test then sends the untouched run to prove that the
 * ticket survived. Two more tests cover simultaneous copies and a playback cut off by the time
 * limit.
 */
using System.Net;
using System.Security.Cryptography;
using Quindle.Online;
using Quindle.Server.Api;

namespace Quindle.Server.Tests;

/// <summary>Runs that must not reach the board, and the one that must.</summary>
public abstract class SubmissionTests : ServerTestBase
{
    private IReplayKit Kit { get; } = new GameReplayKit();

    /// <summary>
    /// The first column selects the branch in the test's switch, so a new row needs a branch of the
    /// same name. As a rule 403 answers a doubtful sender or ticket, 422 a replay that fails
    /// inspection or playback, and 400 or 413 a request unfit to be looked at.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refused => new()
    {
        { "forged score", HttpStatusCode.UnprocessableEntity, "not_reproduced" },
        { "input moved", HttpStatusCode.UnprocessableEntity, "not_reproduced" },
        { "input removed", HttpStatusCode.UnprocessableEntity, "not_reproduced" },
        { "another player's replay and ticket", HttpStatusCode.Forbidden, "unknown_ticket" },
        { "another player's replay under one's own ticket", HttpStatusCode.UnprocessableEntity, "ticket_mismatch" },
        { "another player's replay signed in their name", HttpStatusCode.Forbidden, "bad_signature" },
        { "unknown ticket", HttpStatusCode.Forbidden, "unknown_ticket" },
        { "faster than real time", HttpStatusCode.UnprocessableEntity, "faster_than_real_time" },
        { "signed by another key", HttpStatusCode.Forbidden, "bad_signature" },
        { "replay changed after signing", HttpStatusCode.Forbidden, "bad_signature" },
        { "unregistered player", HttpStatusCode.Forbidden, "unknown_player" },
        { "unknown ruleset", HttpStatusCode.UnprocessableEntity, "unknown_ruleset" },
        { "random bytes", HttpStatusCode.UnprocessableEntity, "unreadable" },
        { "truncated", HttpStatusCode.UnprocessableEntity, "unreadable" },
        { "empty body", HttpStatusCode.BadRequest, "malformed" },
        { "no headers", HttpStatusCode.BadRequest, "malformed" },
        { "oversized", HttpStatusCode.RequestEntityTooLarge, "too_large" },
        { "oversized without a length", HttpStatusCode.RequestEntityTooLarge, "too_large" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_run_is_refused_and_nothing_is_stored(string kind, HttpStatusCode status, string reason)
    {
        var server = await StartAsync(Kit.Verifier);
        using var owner = await RegisteredAsync(server, "Owner");
        using var thief = await RegisteredAsync(server, "Thief");
        using var stranger = new TestPlayer("Stranger");
        // Both players hold a ticket, so the stolen-replay cases can differ in one thing: whose
        // ticket goes along with the replay.
        var ticket = await owner.TicketAsync(server.Http, Clock);
        var thiefTicket = await thief.TicketAsync(server.Http, Clock);
        // The ticket is written into the replay itself. That is how the owner's replay sent under
        // the thief's own valid ticket comes to be a ticket_mismatch.
        var replay = Kit.Record(ticket, 1);
        // This case alone submits before the game time has passed; for the others the clock moves
        // on, so that they are not refused for speed instead of their own fault.
        if (kind != "faster than real time")
        {
            Clock.Advance(Kit.GameTime(replay) + TimeSpan.FromSeconds(1));
        }

        var random = RandomNumberGenerator.GetBytes(2000);
        // SubmitAsync serves the cases that need at most another signer or player id, while
        // SendAsync builds the odd requests. A thief using the owner's ticket gets unknown_ticket,
        // the same answer as for a ticket that does not exist. In "replay changed after signing"
        // the signature covers the original bytes but the raised score is sent. The oversized
        // bodies are exactly one byte over MaxReplayBytes: the padded one adds MaxReplayBytes + 1
        // minus the replay's length.
        var (gotStatus, answer) = kind switch
        {
            "forged score" => await owner.SubmitAsync(server.Http, ticket, Kit.RaiseScore(replay)),
            "input moved" => await owner.SubmitAsync(server.Http, ticket, Kit.MoveInput(replay)),
            "input removed" => await owner.SubmitAsync(server.Http, ticket, Kit.RemoveInput(replay)),
            "another player's replay and ticket" => await thief.SubmitAsync(server.Http, ticket, replay),
            "another player's replay under one's own ticket" => await thief.SubmitAsync(server.Http, thiefTicket, replay),
            "another player's replay signed in their name" => await thief.SubmitAsync(server.Http, ticket, replay, asPlayer: owner.Id),
            "unknown ticket" => await owner.SubmitAsync(server.Http, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), replay),
            "faster than real time" => await owner.SubmitAsync(server.Http, ticket, replay),
            "signed by another key" => await owner.SubmitAsync(server.Http, ticket, replay, signer: thief.Key),
            "replay changed after signing" => await SendAsync(server, owner, ticket, Kit.RaiseScore(replay), SignedMessages.Sign(owner.Key, SignedMessages.Run(owner.Id, ticket, replay))),
            "unregistered player" => await stranger.SubmitAsync(server.Http, ticket, replay),
            "unknown ruleset" => await owner.SubmitAsync(server.Http, ticket, Kit.OtherRuleset(replay)),
            "random bytes" => await owner.SubmitAsync(server.Http, ticket, random),
            "truncated" => await owner.SubmitAsync(server.Http, ticket, replay[..(replay.Length / 2)]),
            "empty body" => await owner.SubmitAsync(server.Http, ticket, []),
            "no headers" => await SendAsync(server, null, null, replay, null),
            "oversized" => await owner.SubmitAsync(server.Http, ticket, [.. replay, .. new byte[ServerSettings.MaxReplayBytes + 1 - replay.Length]]),
            "oversized without a length" => await SendAsync(server, owner, ticket, new byte[ServerSettings.MaxReplayBytes + 1], null, chunked: true),
            _ => throw new ArgumentException(kind),
        };

        Assert.Equal(status, gotStatus);
        Assert.False(answer!.Accepted);
        Assert.Equal(reason, answer.Reason);
        var counts = await CountsAsync(server);
        // Looks at used tickets as well as runs: a refusal that spent the ticket would cost the
        // player the genuine run.
        Assert.Equal((0L, 0L, 0L), (counts.Runs, counts.UsedTickets, counts.OnBoard));
        Assert.Empty((await BoardAsync(server)).Entries);

        // The refusals used up nothing: the owner's genuine run with that ticket still goes in, once.
        Clock.Advance(Kit.GameTime(replay) + TimeSpan.FromSeconds(1));
        // For the "faster than real time" case the clock has only now moved past the game time, so
        // the very same bytes that were refused are accepted.
        var (okStatus, ok) = await owner.SubmitAsync(server.Http, ticket, replay);
        Assert.Equal(HttpStatusCode.OK, okStatus);
        Assert.True(ok!.Accepted);
        Assert.Equal(Kit.ClaimedScore(replay), ok.Score);
        Assert.Equal(1, ok.Rank);
        // An exact repeat must fail on the used ticket and leave the count at one.
        var (againStatus, again) = await owner.SubmitAsync(server.Http, ticket, replay);
        Assert.Equal(HttpStatusCode.Conflict, againStatus);
        Assert.Equal("ticket_used", again!.Reason);
        Assert.Equal(1, (await CountsAsync(server)).Runs);
    }

    [SkippableFact]
    public async Task Two_copies_of_one_run_sent_at_once_store_one_run()
    {
        var server = await StartAsync(Kit.Verifier);
        using var p = await RegisteredAsync(server, "Twice");
        var ticket = await p.TicketAsync(server.Http, Clock);
        var replay = Kit.Record(ticket, 2);
        Clock.Advance(Kit.GameTime(replay) + TimeSpan.FromSeconds(1));

        // Eight identical requests are started before any is awaited, so several can pass an early
        // check of the ticket together. Using up the ticket and storing the run must therefore be
        // decided once, in a way that lets a single request win.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => p.SubmitAsync(server.Http, ticket, replay)));

        Assert.Single(results, r => r.Status == HttpStatusCode.OK);
        // The seven losers must get an orderly conflict, not a server error from colliding writes.
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal((HttpStatusCode.Conflict, "ticket_used"), (r.Status, r.Answer!.Reason)));
        Assert.Equal((1L, 1L), ((await CountsAsync(server)).Runs, (await CountsAsync(server)).OnBoard));
    }

    [SkippableFact]
    public async Task The_games_playback_is_stopped_at_the_time_limit_and_stores_nothing()
    {
        // A limit far below the cost of building the game, and a run long enough that the
        // player looks at the clock (every 256 frames) before its end: the playback is stopped.
        var server = await StartAsync(Kit.Verifier, s => s.VerificationSeconds = 0.001);
        using var p = await RegisteredAsync(server, "Timed");
        // A separate kit only records the replay; the server still plays it back with the verifier
        // of Kit.
        var steady = new GameReplayKit(missRate: 0.03f);
        // Tries variants 0 to 49 and returns the first that runs longer than 30 seconds of game
        // time. A shorter run might finish before the playback next looks at the clock, and the
        // timeout would not be tested.
        byte[] Long(string ticket)
        {
            for (var variant = 0; variant < 50; variant++)
            {
                var replay = steady.Record(ticket, variant);
                if (steady.GameTime(replay) > TimeSpan.FromSeconds(30))
                {
                    return replay;
                }
            }

            // Fails loudly instead of falling back to a short replay, which could make the result
            // depend on the machine's speed.
            throw new InvalidOperationException("the built-in player made no run of 30 s in 50 tries");
        }

        var (status, answer) = await PlayAndSubmitAsync(server, p, Long, steady);

        Assert.Equal((HttpStatusCode.UnprocessableEntity, "verification_timeout"), (status, answer!.Reason));
        // A timeout must not spend the ticket, so it counts as unused here.
        Assert.Equal((0L, 0L), ((await CountsAsync(server)).Runs, (await CountsAsync(server)).UsedTickets));
        // The stopped playback has to give its worker back; a worker left busy would shrink the
        // pool with each timeout.
        Assert.Equal(0, server.Pool.Busy);
    }

    /// <summary>
    /// Sends a run with parts that can be wrong or absent. Without a player no headers are set at
    /// all; without a signature a correct one is made over the bytes being sent, so the "oversized
    /// without a length" case is properly signed and fails on size.
    /// </summary>
    private static async Task<(HttpStatusCode, RunAnswer?)> SendAsync(RunningServer server, TestPlayer? player, string? ticket, byte[] replay, byte[]? signature, bool chunked = false)
    {
        HttpContent content = chunked ? new StreamContent(new NoLengthStream(replay)) : new ByteArrayContent(replay);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = content };
        if (player is not null)
        {
            request.Headers.Add(RunHeaders.Player, player.Id);
            request.Headers.Add(RunHeaders.Ticket, ticket);
            request.Headers.Add(RunHeaders.Signature, Convert.ToBase64String(signature ?? SignedMessages.Sign(player.Key, SignedMessages.Run(player.Id, ticket!, replay))));
        }

        using var response = await server.Http.SendAsync(request);
        // Refusals are read as RunAnswer too, which is why the tests can check Accepted and Reason
        // for either outcome.
        return (response.StatusCode, System.Text.Json.JsonSerializer.Deserialize<RunAnswer>(await response.Content.ReadAsStringAsync(), TestPlayer.Json));
    }

    /// <summary>A stream that does not tell its length, so the body goes out chunked.</summary>
    private sealed class NoLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent asks a seekable stream for its length and would send Content-Length; false
        /// here means the server has to notice the limit while it reads the body.
        /// </summary>
        public override bool CanSeek => false;
    }
}

public sealed class SubmissionTestsSqlite : SubmissionTests
{
    protected override string BackendName => "sqlite";
}

public sealed class SubmissionTestsPostgres : SubmissionTests
{
    protected override string BackendName => "postgres";
}
