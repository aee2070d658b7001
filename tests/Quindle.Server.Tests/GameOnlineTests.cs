using Quindle.AutoPlay;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Online;
using Quindle.Profile;
using Quindle.Replays;
using Quindle.Server.Verification;

namespace Quindle.Server.Tests;

/// <summary>The game itself, headless, posting to the real server: its best reaches the board and can be watched.</summary>
public abstract class GameOnlineTests : ServerTestBase, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quindle-online-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The game in a headless host with the online services; the server's clock runs with the game's frames, as if played live.</summary>
    private (GameHost Host, OnlineGameServices Online, AutoPlayer Player) Game(Uri server, ulong seed)
    {
        var online = new OnlineGameServices(server, folder);
        var host = new GameHost(QuindleScene.Assemble, new HostOptions
        {
            Seed = seed,
            DataDirectory = folder,
            RenderAudio = false,
            Services = s =>
            {
                s.Set<IRewardedVideo>(new CardRewardedVideo(available: false));
                s.Set<IGameServices>(online);
            },
        });
        online.Attach(host);
        host.Stepped += () => Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        return (host, online, new AutoPlayer(host, 0.1f, seed));
    }

    /// <summary>
    /// Steps the game until <paramref name="done"/>. With a player, it starts a run only once
    /// the run's ticket is there, as a person on the main screen would be slower than the
    /// ticket (the headless game steps far faster than real time).
    /// </summary>
    private static void StepUntil(GameHost host, Func<bool> done, AutoPlayer? player = null, OnlineGameServices? online = null)
    {
        // A bound against a hang, not a measurement: a loaded machine may be slow.
        var give = System.Diagnostics.Stopwatch.StartNew();
        var stats = host.Scene.Services.Get<Quindle.Play.RunStats>();
        while (!done() && give.Elapsed < TimeSpan.FromSeconds(120))
        {
            var playing = player is not null && (stats.InRun || online?.ArmedTicket is not null);
            if (playing)
            {
                player!.BeforeStep();
            }

            host.Step();
            if (!playing || online?.InFlight > 0)
            {
                Thread.Sleep(1); // waiting for the network: let its answer arrive
            }
        }

        Assert.True(done(), "the game did not get there in time");
    }

    [SkippableFact]
    public async Task A_runs_best_reaches_the_board_and_can_be_watched()
    {
        var server = await StartAsync(new GameReplayVerifier());
        var (host, online, player) = Game(server.Address, 11);
        Assert.False(online.IsSignedIn);
        Assert.False(OnlineIdentity.Exists(folder));

        string? nameProblem = "pending";
        online.ChooseName("Headless Hero", r => nameProblem = r);
        StepUntil(host, () => nameProblem != "pending");
        Assert.Null(nameProblem);
        Assert.True(online.IsSignedIn);

        // As on the title screen: the ticket for the first run arrives before it starts.
        StepUntil(host, () => online.ArmedTicket is not null);

        // Play until a best has been posted and accepted, and nothing is on its way.
        StepUntil(host, () => online.PostedBest > 0 && online.InFlight == 0 && !online.HasPending, player, online);
        var profile = host.Scene.FindComponent<GameManager>()!;
        var board = await BoardAsync(server);
        var entry = Assert.Single(board.Entries);
        Assert.Equal(("Headless Hero", online.PlayerId), (entry.Name, entry.Player));
        Assert.Equal(online.PostedBest, entry.Score);
        Assert.True(entry.Score <= profile.HighScore);

        // A few more runs: whenever the best rose, the board follows.
        StepUntil(host, () => host.Scene.Services.Get<Quindle.Play.RunStats>().RunsFinished >= 6 && online.InFlight == 0, player, online);
        StepUntil(host, () => online.InFlight == 0 && !online.HasPending);
        board = await BoardAsync(server);
        Assert.Equal(profile.HighScore, board.Entries.Single().Score);

        // Only rises were sent: the stored runs' scores climb, one post per new best.
        var posted = await StoredScoresAsync(server);
        Assert.NotEmpty(posted);
        Assert.Equal(posted.Distinct().Order(), posted);
        Assert.Equal(profile.HighScore, posted[^1]);

        byte[]? watched = null;
        online.FetchReplay(board.Entries.Single().RunId, b => watched = b);
        StepUntil(host, () => watched is not null);
        var verification = ReplayVerifier.Verify(watched);
        Assert.True(verification.Verified, verification.Reason);
        Assert.Equal(profile.HighScore, verification.Replayed!.Value.Score);
        online.Dispose();
    }

    [SkippableFact]
    public async Task A_best_that_could_not_be_sent_is_kept_and_sent_at_the_next_start()
    {
        var port = FreePort();
        var server = await StartAsync(new GameReplayVerifier(), port: port);
        var address = server.Address;
        var (host, online, player) = Game(address, 23);
        string? problem = "pending";
        online.ChooseName("Patient", r => problem = r);
        StepUntil(host, () => problem != "pending" && online.ArmedTicket is not null);
        Assert.Null(problem);

        // The server goes away while a ticketed run is under way: its post fails, the run is kept.
        var stats = host.Scene.Services.Get<Quindle.Play.RunStats>();
        StepUntil(host, () => stats.InRun && stats.Run.Floors > 0, player, online);
        await StopAsync(server);
        StepUntil(host, () => !stats.InRun && online.InFlight == 0 && online.LastPostOutcome is not null, player, online);
        Assert.Contains("could not be reached", online.LastPostOutcome);
        Assert.True(online.HasPending);
        Assert.Equal(0, online.PostedBest);
        var kept = ReplayFormat.TryRead(File.ReadAllBytes(Path.Combine(folder, OnlineState.PendingFileName)), out _);
        online.Dispose();

        // The next start, with the server back: the kept run goes to the board.
        var again = await StartAsync(new GameReplayVerifier(), port: port);
        Assert.Equal(address, again.Address);
        var (host2, online2, _) = Game(address, 24);
        Assert.True(online2.IsSignedIn);
        StepUntil(host2, () => !online2.HasPending && online2.InFlight == 0);
        var entry = Assert.Single((await BoardAsync(again)).Entries);
        Assert.Equal(("Patient", (long)kept!.Result.Score), (entry.Name, entry.Score));
        Assert.Equal(kept.Result.Score, online2.PostedBest);
        online2.Dispose();
    }

    private static async Task<List<long>> StoredScoresAsync(RunningServer server)
    {
        await using var c = await server.Store.OpenConnectionAsync();
        await using var q = c.CreateCommand();
        q.CommandText = "SELECT score FROM runs ORDER BY id";
        await using var r = await q.ExecuteReaderAsync();
        var list = new List<long>();
        while (await r.ReadAsync())
        {
            list.Add(r.GetInt64(0));
        }

        return list;
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}

public sealed class GameOnlineTestsSqlite : GameOnlineTests
{
    protected override string BackendName => "sqlite";
}

public sealed class GameOnlineTestsPostgres : GameOnlineTests
{
    protected override string BackendName => "postgres";
}
