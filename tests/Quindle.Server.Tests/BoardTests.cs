/*
 * Plays fake runs of chosen scores against a started server and checks the leaderboard it serves:
 * ranks, tie order, paging, the view around a player, replay download and what survives a restart.
 * A test starts a server, registers players and submits through ScoreAsync or with a ticket it
 * took itself, then compares the HTTP answers, and in places the store's own rows, with the
 * expected order. Tests that submit by hand must move the inherited Clock past the replay's game
 * time first. The tests sit in the abstract class, and the two sealed classes at the end run them
 * once per back end.
 */
using System.Net;
using System.Net.Http.Json;
using Quindle.Server.Api;

namespace Quindle.Server.Tests;

public abstract class BoardTests : ServerTestBase
{
    private readonly FakeReplayKit kit = new();

    /// <summary>
    /// The replay is built in a callback because WithScore needs the ticket, which is not known
    /// when this is called. Answer can be null, so callers that need a rank insist on it with "!".
    /// </summary>
    private Task<(HttpStatusCode Status, RunAnswer? Answer)> ScoreAsync(RunningServer server, TestPlayer p, int score) =>
        PlayAndSubmitAsync(server, p, t => FakeReplayKit.WithScore(t, score), kit);

    [SkippableFact]
    public async Task The_board_holds_each_players_best_ties_going_to_the_earlier_run()
    {
        var server = await StartAsync();
        var names = new[] { "Ann", "Ben", "Cat", "Dan", "Eve" };
        var players = new List<TestPlayer>();
        foreach (var n in names)
        {
            players.Add(await RegisteredAsync(server, n));
        }

        var (ann, ben, cat, dan, eve) = (players[0], players[1], players[2], players[3], players[4]);
        // The ranks can be followed by hand: Ben 30 is first, Ann 20 second, then Cat 30 slips in
        // behind Ben and pushes Ann to third, which leaves Dan's 10 in fourth place.
        Assert.Equal(1, (await ScoreAsync(server, ben, 30)).Answer!.Rank);
        Assert.Equal(2, (await ScoreAsync(server, ann, 20)).Answer!.Rank);
        Assert.Equal(2, (await ScoreAsync(server, cat, 30)).Answer!.Rank); // ties with Ben, who was first
        Assert.Equal(4, (await ScoreAsync(server, dan, 10)).Answer!.Rank);
        Assert.Equal(1, (await ScoreAsync(server, ann, 50)).Answer!.Rank); // a better run raises Ann
        Assert.Equal(1, (await ScoreAsync(server, ann, 40)).Answer!.Rank); // a worse one changes nothing
        Assert.Equal(2, (await ScoreAsync(server, ben, 30)).Answer!.Rank); // an equal one keeps the old submission, still ahead of Cat

        var board = await BoardAsync(server);
        // The L suffixes in the first tuple make the array's element type use long, so the plain
        // numbers after it convert and compare with the entries' values.
        Assert.Equal(new[] { ("Ann", 50L, 1L), ("Ben", 30, 2), ("Cat", 30, 3), ("Dan", 10, 4) }, board.Entries.Select(e => (e.Name, e.Score, e.Rank)));
        Assert.DoesNotContain(board.Entries, e => e.Player == eve.Id);
        // Seven submissions were made, and the two that left the board unchanged are stored as
        // runs too.
        Assert.Equal(7, (await CountsAsync(server)).Runs);

        // The per-score counts follow every insert and every raise.
        await using (var c = await server.Store.OpenConnectionAsync())
        await using (var q = c.CreateCommand())
        {
            // Each row counts the players whose best is that score. Ann's first 20 must be gone,
            // since her 50 moved her out of it, and her later 40 must not appear.
            q.CommandText = "SELECT score, players FROM score_counts ORDER BY score";
            await using var r = await q.ExecuteReaderAsync();
            var counts = new List<(long, long)>();
            while (await r.ReadAsync())
            {
                counts.Add((r.GetInt64(0), r.GetInt64(1)));
            }

            Assert.Equal(new[] { (10L, 1L), (30, 2), (50, 1) }, counts);
        }

        // Skipping one entry drops Ann, yet Ben and Cat keep ranks 2 and 3: ranks belong to the
        // whole board, not to the page.
        var page = await BoardAsync(server, "?limit=2&offset=1");
        Assert.Equal(new[] { ("Ben", 2L), ("Cat", 3L) }, page.Entries.Select(e => (e.Name, e.Rank)));

        var around = await server.Http.GetFromJsonAsync<AroundAnswer>($"/api/v1/leaderboard/around/{cat.Id}", TestPlayer.Json);
        Assert.Equal(3, around!.Rank);
        // With four players on the board, everyone is within five places of Cat, so the view
        // equals the full board. Eve is registered but has no run, which gives 404 below.
        Assert.Equal(board.Entries, around.Entries);
        using var absent = await server.Http.GetAsync($"/api/v1/leaderboard/around/{eve.Id}");
        Assert.Equal(HttpStatusCode.NotFound, absent.StatusCode);

        foreach (var p in players)
        {
            p.Dispose();
        }
    }

    [SkippableFact]
    public async Task Around_a_player_shows_five_above_and_five_below_with_their_ranks()
    {
        var server = await StartAsync();
        var players = new List<TestPlayer>();
        for (var i = 0; i < 15; i++)
        {
            var p = await RegisteredAsync(server, $"P{i:00}");
            players.Add(p);
            // Scores fall from 100 to 86 in order of registration, so player i ends at rank i + 1
            // with no ties.
            Assert.True((await ScoreAsync(server, p, 100 - i)).Answer!.Accepted);
        }

        var around = await server.Http.GetFromJsonAsync<AroundAnswer>($"/api/v1/leaderboard/around/{players[7].Id}", TestPlayer.Json);

        Assert.Equal(8, around!.Rank);
        // Rank 8 with five on either side spans ranks 3 to 13, which is Range(3, 11). Names count
        // from zero, so rank 3 is P02 and rank 13 is P12.
        Assert.Equal(Enumerable.Range(3, 11).Select(i => ($"P{i - 1:00}", (long)i)), around.Entries.Select(e => (e.Name, e.Rank)));
        var top = await server.Http.GetFromJsonAsync<AroundAnswer>($"/api/v1/leaderboard/around/{players[0].Id}", TestPlayer.Json);
        // Nobody is above the leader, so the window is cut to ranks 1 to 6 and not filled up with
        // more players from below.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (long)i), top!.Entries.Select(e => e.Rank));
        foreach (var p in players)
        {
            p.Dispose();
        }
    }

    [SkippableFact]
    public async Task Every_entry_can_be_watched_with_the_exact_replay_that_was_sent()
    {
        var server = await StartAsync();
        using var p = await RegisteredAsync(server, "Watch Me");
        var ticket = await p.TicketAsync(server.Http, Clock);
        var replay = kit.Record(ticket, 5);
        // Server time must pass the length of the run, or the run would be longer than the time
        // since its ticket was issued.
        Clock.Advance(kit.GameTime(replay) + TimeSpan.FromSeconds(1));
        var (_, answer) = await p.SubmitAsync(server.Http, ticket, replay);

        var entry = (await BoardAsync(server)).Entries.Single();
        Assert.Equal(answer!.RunId, entry.RunId);
        using var download = await server.Http.GetAsync($"/api/v1/runs/{entry.RunId}/replay");
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType!.MediaType);
        Assert.Equal(replay, await download.Content.ReadAsByteArrayAsync());

        // One run is stored, so the next id belongs to none.
        using var missing = await server.Http.GetAsync($"/api/v1/runs/{entry.RunId + 1}/replay");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// The limits 0 and 101 are refused, as are negative values, a word, and 1e3, which is a number
    /// but not written as plain digits.
    /// </summary>
    [SkippableTheory]
    [InlineData("?limit=0")]
    [InlineData("?limit=101")]
    [InlineData("?limit=-1")]
    [InlineData("?limit=ten")]
    [InlineData("?offset=-5")]
    [InlineData("?offset=1e3")]
    public async Task Paging_outside_its_bounds_is_refused(string query)
    {
        var server = await StartAsync();
        using var r = await server.Http.GetAsync("/api/v1/leaderboard" + query);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [SkippableFact]
    public async Task A_restart_keeps_players_tickets_runs_and_the_board()
    {
        var server = await StartAsync();
        using var a = await RegisteredAsync(server, "Keeper");
        var (_, first) = await ScoreAsync(server, a, 42);
        // This ticket is left unused on purpose, so that the second server has to find it in the
        // store.
        var open = await a.TicketAsync(server.Http, Clock);
        var usedTicket = (await server.Store.CountsAsync()).UsedTickets;
        await StopAsync(server);

        var again = await StartAsync();
        var board = await BoardAsync(again);
        Assert.Equal(("Keeper", 42L, first!.RunId!.Value), (board.Entries.Single().Name, board.Entries.Single().Score, board.Entries.Single().RunId));
        // Equal counts show that the ticket spent on the first run is still marked as used.
        Assert.Equal(usedTicket, (await again.Store.CountsAsync()).UsedTickets);

        // The ticket issued before the restart still works, once; the name is still held.
        var replay = FakeReplayKit.WithScore(open, 43);
        Clock.Advance(kit.GameTime(replay) + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await a.SubmitAsync(again.Http, open, replay)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await a.SubmitAsync(again.Http, open, replay)).Status);
        // The name differs from "Keeper" in case alone, so the conflict also shows that names are
        // compared without regard to case.
        using var thief = new TestPlayer("keeper");
        using var taken = await thief.RegisterAsync(again.Http);
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
    }
}

/// <summary>
/// Runs the inherited tests on the sqlite back end.
/// </summary>
public sealed class BoardTestsSqlite : BoardTests
{
    protected override string BackendName => "sqlite";
}

/// <summary>
/// Runs the same tests on the postgres back end, so both stores must give the same ranks, tie order
/// and conflicts.
/// </summary>
public sealed class BoardTestsPostgres : BoardTests
{
    protected override string BackendName => "postgres";
}
