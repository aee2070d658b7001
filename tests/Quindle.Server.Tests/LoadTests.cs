/*
 * Prepares a shuffled plan of runs for each client, sends all plans in parallel over HTTP and
 * restarts the server once half of the runs have a final answer. Clients and the restart task
 * share the current server and the sent counter: clients raise the counter, the restart task
 * watches it and then swaps the server, and clients pick up the new one on their next attempt.
 * Outcomes are gathered by client and index and judged by kind after everything has finished.
 * Store counts and the board are then compared with the plans.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Xunit.Abstractions;

namespace Quindle.Server.Tests;

/// <summary>
/// 50 clients send 2,000 runs (valid, forged, duplicate and oversized, mixed) to the real
/// server on 127.0.0.1, which is stopped and started again on the same store halfway
/// through. Every valid run must end on the board, every forged one refused, nothing lost.
/// The latencies and the verification rate are written to the test output (never asserted).
/// </summary>
public abstract class LoadTests(ITestOutputHelper output) : ServerTestBase
{
    private const int Clients = 50;
    private const int PerClient = 40; // 20 valid, 8 forged, 6 duplicates, 6 oversized
    /// <summary>
    /// Measured from the start of sending, so registering players and recording replays does not
    /// use it up.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(90);

    protected abstract IReplayKit Kit { get; }

    private enum Kind
    {
        Valid,
        Forged,
        Duplicate,
        Oversized,
    }

    /// <summary>
    /// Of is the run's index in its client's plan. A duplicate carries the index of the run it
    /// copies.
    /// </summary>
    private sealed record Item(Kind Kind, string Ticket, byte[] Replay, int Of);

    [SkippableFact]
    public async Task Two_thousand_mixed_runs_from_fifty_clients_survive_a_restart()
    {
        // The same settings serve both starts. The queue is far larger than the 50 clients, and
        // the rate limits are raised because all the load comes from one address and would
        // otherwise be cut off.
        Action<ServerSettings> settings = s =>
        {
            s.Workers = Environment.ProcessorCount;
            s.QueueCapacity = 256;
            s.AddressRequestsPerMinute = 1_000_000;
            s.PlayerRequestsPerMinute = 1_000_000;
        };
        var server = await StartAsync(Kit.Verifier, settings);
        var current = server;

        // Players, tickets and replays are made before the clock starts.
        var players = new TestPlayer[Clients];
        var plans = new List<Item>[Clients];
        // One byte over the limit is the smallest body that must be refused. The array is shared
        // by all clients, as its content is not changed.
        var oversized = new byte[ServerSettings.MaxReplayBytes + 1];
        // Each iteration writes its own slot of the two arrays, so no lock is needed.
        await Parallel.ForAsync(0, Clients, async (c, _) =>
        {
            players[c] = await RegisteredAsync(server, $"Load {c:00}");
            plans[c] = await PlanAsync(server, players[c], c, oversized);
        });
        Clock.Advance(TimeSpan.FromHours(1)); // every run's game time has passed since its ticket

        var latencies = new ConcurrentBag<double>();
        var outcomes = new ConcurrentDictionary<(int Client, int Index), (HttpStatusCode Status, string? Reason, bool Retried)>();
        var sent = 0;
        var restarted = new TaskCompletionSource();
        var watch = Stopwatch.StartNew();
        // Half of 50 × 40 runs, so the restart begins after 1,000 final answers.
        var restartAt = Clients * PerClient / 2;
        var verifiedBefore = 0L;

        var restart = Task.Run(async () =>
        {
            while (Volatile.Read(ref sent) < restartAt && watch.Elapsed < Deadline)
            {
                await Task.Delay(5);
            }

            // The pool is kept before the stop and its count read after it, so verifications that
            // finish during shutdown are included.
            var pool = server.Pool;
            await StopAsync(server);
            verifiedBefore = pool.Completed;
            current = await StartAsync(Kit.Verifier, settings);
            restarted.SetResult();
        });

        // The parallelism is set explicitly because the default follows the processor count, which
        // could leave fewer than 50 clients sending at once.
        await Parallel.ForAsync(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Clients }, async (c, _) =>
        {
            var plan = plans[c];
            for (var i = 0; i < plan.Count; i++)
            {
                var item = plan[i];
                var retried = false;
                // A run is repeated until it gets an answer other than 503, so each planned item
                // ends with exactly one outcome.
                while (true)
                {
                    Assert.True(watch.Elapsed < Deadline, "the load did not finish in time");
                    // Read anew on every attempt, so that a resend after the restart goes to the
                    // new server and not to the stopped one.
                    var target = current;
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await players[c].SendRunAsync(target.Http, item.Ticket, item.Replay);
                        if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                        {
                            retried = true;
                            await Task.Delay(50);
                            continue;
                        }

                        // The start time is reset per attempt, so this measures the answered
                        // request alone, without earlier failures and pauses.
                        latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        var answer = await TestPlayer.ReadAnswerAsync(response);
                        outcomes[(c, i)] = (response.StatusCode, answer?.Reason, retried);
                        break;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException)
                    {
                        // The server is restarting: send the same run again.
                        retried = true;
                        await Task.Delay(50);
                    }
                }

                // Counted after the final answer, not per attempt; otherwise resends would bring
                // the restart forward.
                Interlocked.Increment(ref sent);
            }
        });
        // Awaiting the task surfaces any failure in the restart and ensures that current and
        // verifiedBefore are set before they are read.
        await restart;
        watch.Stop();
        Assert.True(restarted.Task.IsCompleted, "the server was not restarted in the middle");
        var verified = verifiedBefore + current.Pool.Completed;

        // Every valid run is stored (a lost answer may make its resend meet "ticket used"),
        // every forged one refused as not reproduced, every copy and every oversized body refused.
        var all = plans.SelectMany((p, c) => p.Select((item, i) => (item, c, o: outcomes[(c, i)]))).ToList();
        Assert.Equal(Clients * PerClient, all.Count);
        foreach (var (item, c, o) in all)
        {
            switch (item.Kind)
            {
                case Kind.Valid:
                    // If the server stores a run but stops before its answer arrives, the resend
                    // meets a used ticket. That is accepted only for a run that was sent again; on
                    // a first attempt it fails the test.
                    Assert.True(o.Status == HttpStatusCode.OK || (o.Retried && o.Reason == "ticket_used"), $"valid run {c}/{item.Of}: {o}");
                    Assert.NotNull((await current.Store.GetTicketAsync(item.Ticket))!.UsedMs);
                    break;
                case Kind.Forged:
                    Assert.Equal((HttpStatusCode.UnprocessableEntity, "not_reproduced"), (o.Status, o.Reason));
                    // A refused forgery must leave its ticket unspent.
                    Assert.Null((await current.Store.GetTicketAsync(item.Ticket))!.UsedMs);
                    break;
                case Kind.Duplicate:
                    // The client finished the original before reaching its copy, so the ticket is
                    // already used by then, whatever the other clients do.
                    Assert.Equal((HttpStatusCode.Conflict, "ticket_used"), (o.Status, o.Reason));
                    break;
                case Kind.Oversized:
                    Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "too_large"), (o.Status, o.Reason));
                    break;
            }
        }

        var counts = await current.Store.CountsAsync();
        var valid = all.Count(x => x.item.Kind == Kind.Valid);
        // With 20 valid runs for each of 50 clients this is 1,000. A higher count would mean a
        // resend was stored twice, a lower one that a run was lost.
        Assert.Equal(valid, counts.Runs);
        Assert.Equal(Clients, counts.OnBoard);
        // The limit of 100 brings all 50 players onto one page.
        var board = await BoardAsync(current, "?limit=100");
        foreach (var (p, c) in players.Select((p, c) => (p, c)))
        {
            var best = plans[c].Where(x => x.Kind == Kind.Valid).Max(x => Kit.ClaimedScore(x.Replay));
            Assert.Equal(best, board.Entries.Single(e => e.Player == p.Id).Score);
        }

        var sorted = latencies.OrderBy(x => x).ToArray();
        output.WriteLine($"{BackendName}: {all.Count} submissions from {Clients} clients in {watch.Elapsed.TotalSeconds:0.00} s with a restart; " +
            $"latency p50 {Percentile(sorted, 0.50):0.0} ms, p99 {Percentile(sorted, 0.99):0.0} ms; {verified} verifications, " +
            $"{verified / watch.Elapsed.TotalSeconds:0} per second on {Environment.ProcessorCount} workers; {all.Count(x => x.o.Retried)} sent again");
        foreach (var p in players)
        {
            p.Dispose();
        }
    }

    private async Task<List<Item>> PlanAsync(RunningServer server, TestPlayer player, int client, byte[] oversized)
    {
        // Seeding with the client number gives each client the same order of kinds on every test
        // run.
        var rng = new Random(client);
        var kinds = Enumerable.Repeat(Kind.Valid, 20).Concat(Enumerable.Repeat(Kind.Forged, 8)).Concat(Enumerable.Repeat(Kind.Oversized, 6))
            .OrderBy(_ => rng.Next()).ToList();

        // A duplicate re-sends a valid run that came earlier in the same client's sequence.
        for (var d = 0; d < 6; d++)
        {
            var firstValid = kinds.IndexOf(Kind.Valid);
            // The upper bound is exclusive, so Count + 1 allows appending. With the first valid
            // run at 2 and 34 kinds, the position is 3 to 34. Inserting behind the first valid run
            // ensures that a duplicate has something to copy.
            kinds.Insert(rng.Next(firstValid + 1, kinds.Count + 1), Kind.Duplicate);
        }

        var items = new List<Item>();
        var valids = new List<Item>();
        foreach (var kind in kinds)
        {
            switch (kind)
            {
                case Kind.Valid or Kind.Forged:
                    var ticket = await player.TicketAsync(server.Http, Clock);
                    // Plans have 40 items, so steps of 1,000 keep variants distinct between
                    // clients: client 3 at item 7 gets 3007.
                    var replay = Kit.Record(ticket, client * 1000 + items.Count);
                    // The forgery is a real recording whose claimed score is raised by one, so the
                    // inputs no longer produce the result.
                    var item = new Item(kind, ticket, kind == Kind.Forged ? Kit.RaiseScore(replay) : replay, items.Count);
                    items.Add(item);
                    if (kind == Kind.Valid)
                    {
                        valids.Add(item);
                    }

                    break;
                case Kind.Duplicate:
                    // The list holds just the valid runs already placed, so the copy follows its
                    // original in sending order.
                    var original = valids[rng.Next(valids.Count)];
                    items.Add(original with { Kind = Kind.Duplicate, Of = original.Of });
                    break;
                default:
                    items.Add(new Item(Kind.Oversized, await player.TicketAsync(server.Http, Clock), oversized, items.Count));
                    break;
            }
        }

        return items;
    }

    /// <summary>
    /// Nearest-rank percentile over sorted values. For 10 values, 0.50 gives index 4 and 0.99 gives
    /// ceil(9.9) - 1 = 9; an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(p * sorted.Length) - 1)];
}

public sealed class LoadTestsSqlite(ITestOutputHelper output) : LoadTests(output)
{
    protected override string BackendName => "sqlite";

    /// <summary>
    /// Held for the life of the test object, so both server starts use the same verifier. The
    /// built-in player misses less often here than with the kit's default of 0.35.
    /// </summary>
    protected override IReplayKit Kit { get; } = new GameReplayKit(missRate: 0.1f);
}

/// <summary>
/// Runs the same load on postgres with the same kind of recorded games, so the two result lines can
/// be compared.
/// </summary>
public sealed class LoadTestsPostgres(ITestOutputHelper output) : LoadTests(output)
{
    protected override string BackendName => "postgres";

    protected override IReplayKit Kit { get; } = new GameReplayKit(missRate: 0.1f);
}
