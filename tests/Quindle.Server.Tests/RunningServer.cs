/*
 * Hosts the server inside the test process and gives tests control over its clock and a view of
 * its log. StartAsync builds the application with the backend, replay verifier and clock it is
 * given, starts it, and wraps it with an HttpClient bound to the address it really got. Tests then
 * talk to it over HTTP, or reach into its services through Store and Pool. Disposing the wrapper
 * stops the server but leaves the backend to its owner.
 */
using Microsoft.AspNetCore.Builder;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quindle.Server.Storage;
using Quindle.Server.Verification;

namespace Quindle.Server.Tests;

/// <summary>A clock that tests move forward; it starts at the real time.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Read and changed through Interlocked, because server threads ask for the time while a test
    /// advances it.
    /// </summary>
    private long offsetTicks;

    /// <summary>
    /// Real time keeps running underneath; Advance only adds to the distance from it.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);
}

/// <summary>Every log line the server wrote, with its structured values.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, since requests and workers may log at the same moment.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>
    /// Leaves Lines alone, so a test can still read them after the server has stopped.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The structured values are written out beside the message, so a search of Lines also
            // finds a value that the message text leaves out.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            sink.Lines.Enqueue($"{formatter(state, exception)} | {values} | {exception}");
        }
    }
}

/// <summary>The real server on Kestrel, listening on a free port of 127.0.0.1.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningServer(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri Address { get; }

    public HttpClient Http { get; }

    public LeaderboardStore Store => app.Services.GetRequiredService<LeaderboardStore>();

    public VerificationPool Pool => app.Services.GetRequiredService<VerificationPool>();

    public static async Task<RunningServer> StartAsync(Backend backend, IReplayVerifier verifier, TimeProvider clock, Action<ServerSettings>? adjust = null, LogSink? logs = null, int port = 0)
    {
        // Settings apply in order: these defaults, then the backend's, then the test's own, so
        // adjust has the last word.
        var app = await ServerApp.BuildAsync(["--urls", $"http://127.0.0.1:{port}"], verifier, s =>
        {
            s.Workers = 4;
            s.QueueCapacity = 64;
            backend.Apply(s);
            adjust?.Invoke(s);
        }, clock, logging => logging.ClearProviders().AddProvider(logs ?? new LogSink()).SetMinimumLevel(LogLevel.Information));
        await app.StartAsync();
        // Read only after the start: with port 0 the system picks the port, and the real number is
        // not known earlier.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RunningServer(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
