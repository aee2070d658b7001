/*
 * Gives each server test a backend, a movable clock and helpers for the usual steps: start a
 * server, register a player, play and submit a run, read the board. xUnit makes a new instance per
 * test and calls InitializeAsync before it and DisposeAsync after it, so these fields are not
 * shared between tests. Servers started through StartAsync are remembered and shut down at the
 * end.
 */
using System.Net.Http.Json;
using Quindle.Server.Storage;
using Quindle.Server.Verification;

namespace Quindle.Server.Tests;

/// <summary>
/// A test class that runs against one backend. Each suite is an abstract class with one
/// concrete class per backend, so SQLite and PostgreSQL run the very same tests.
/// </summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    /// <summary>
    /// Servers still to be disposed; StopAsync takes its server out, so that it is not disposed
    /// twice.
    /// </summary>
    private readonly List<RunningServer> servers = [];

    protected abstract string BackendName { get; }

    protected Backend Backend { get; private set; } = null!;

    protected TestClock Clock { get; } = new();

    public async Task InitializeAsync() => Backend = await Backend.CreateAsync(BackendName);

    public async Task DisposeAsync()
    {
        foreach (var s in servers)
        {
            await s.DisposeAsync();
        }

        // Comes last, because the servers use the backend until they have stopped.
        await Backend.DisposeAsync();
    }

    /// <summary>
    /// May be called more than once in a test; such servers share the same backend and clock.
    /// </summary>
    protected async Task<RunningServer> StartAsync(IReplayVerifier? verifier = null, Action<ServerSettings>? adjust = null, LogSink? logs = null, int port = 0)
    {
        Backend.SkipUnlessAvailable();
        var server = await RunningServer.StartAsync(Backend, verifier ?? new FakeReplayKit(), Clock, adjust, logs, port);
        servers.Add(server);
        return server;
    }

    protected async Task StopAsync(RunningServer server)
    {
        servers.Remove(server);
        await server.DisposeAsync();
    }

    /// <summary>
    /// Expects 201, so the name must be free; the caller disposes the player.
    /// </summary>
    protected static async Task<TestPlayer> RegisteredAsync(RunningServer server, string name)
    {
        var p = new TestPlayer(name);
        using var r = await p.RegisterAsync(server.Http);
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        return p;
    }

    /// <summary>Takes a ticket, lets the run's game time pass on the server's clock, and submits.</summary>
    protected async Task<(System.Net.HttpStatusCode Status, Api.RunAnswer? Answer)> PlayAndSubmitAsync(RunningServer server, TestPlayer player, Func<string, byte[]> record, IReplayKit kit)
    {
        var ticket = await player.TicketAsync(server.Http, Clock);
        var replay = record(ticket);
        // Without this step the run would be refused as faster than real time. A replay of 60
        // frames at 60 per second moves the clock by two seconds.
        Clock.Advance(kit.GameTime(replay) + TimeSpan.FromSeconds(1));
        return await player.SubmitAsync(server.Http, ticket, replay);
    }

    /// <summary>
    /// The query is appended as it is, so it must bring its own question mark.
    /// </summary>
    protected static async Task<Api.BoardAnswer> BoardAsync(RunningServer server, string query = "")
    {
        var board = await server.Http.GetFromJsonAsync<Api.BoardAnswer>("/api/v1/leaderboard" + query, TestPlayer.Json);
        return board!;
    }

    protected static Task<StoreCounts> CountsAsync(RunningServer server) => server.Store.CountsAsync();
}
