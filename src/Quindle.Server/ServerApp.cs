/*
 * Assembles the web application and keeps its ticket table small. BuildAsync reads the settings
 * first, since the listening address, store, pool and limits depend on them, then opens the store,
 * registers the services, and maps the endpoints behind a limiter keyed by network address.
 * TicketSweeper runs beside the requests as a hosted service and shares the same store, settings
 * and clock.
 */
using System.Net;
using System.Threading.RateLimiting;
using Quindle.Server.Api;
using Quindle.Server.Storage;
using Quindle.Server.Verification;

namespace Quindle.Server;

/// <summary>Builds the leaderboard server: settings, store, verification pool, limits and endpoints.</summary>
public static class ServerApp
{
    /// <summary>
    /// Builds the server from the command line and environment. The optional arguments let a
    /// host (tests, the load program) adjust the settings, the clock and the logging.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(
        string[] args,
        IReplayVerifier verifier,
        Action<ServerSettings>? adjust = null,
        TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var settings = new ServerSettings();
        builder.Configuration.GetSection("Quindle").Bind(settings);
        // Runs after binding, so a host's adjustments win over the configuration, and before any
        // setting is used.
        adjust?.Invoke(settings);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls(settings.Urls);
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The cap lies 1024 bytes above the largest replay, at 66,560, so a body slightly too
            // long still reaches BodyReader and gets the API's own 413 answer.
            k.Limits.MaxRequestBodySize = ServerSettings.MaxReplayBytes + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        // Shutdown waits 5 s longer than one playback may take: 15 s with a limit of 10 s.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.VerificationSeconds + 5));

        // The store opens and migrates before the server listens, so a failure here stops the
        // start.
        var store = string.IsNullOrWhiteSpace(settings.Postgres)
            ? await LeaderboardStore.OpenSqliteAsync(settings.DataDirectory)
            : await LeaderboardStore.OpenPostgresAsync(settings.Postgres);
        var pool = new VerificationPool(verifier, settings.Workers, settings.QueueCapacity, TimeSpan.FromSeconds(settings.VerificationSeconds));

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton(verifier);
        // Registered through factories because the container disposes what a factory returns, but
        // not an instance handed to it directly.
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton(_ => pool);
        builder.Services.AddSingleton<LeaderboardApi>();
        builder.Services.AddHostedService<TicketSweeper>();

        var perMinute = settings.AddressRequestsPerMinute;
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Health checks get no limit, so frequent probes do not use up the allowance of their
            // address.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.Request.Path.StartsWithSegments("/health")
                    ? RateLimitPartition.GetNoLimiter("health")
                    : RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = perMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            // 60 s is the full window, so a client that waits this long finds a new one.
            o.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                return ValueTask.CompletedTask;
            };
        });

        var app = builder.Build();
        app.UseRateLimiter();
        app.Services.GetRequiredService<LeaderboardApi>().Map(app);
        app.Logger.LogInformation("Leaderboard store: {Store} at {Location}, schema {Schema}; {Workers} verification workers, queue of {Queue}",
            store.Dialect.Name, store.Location, await store.SchemaVersionAsync(), pool.Workers, pool.Capacity);
        return app;
    }

    /// <summary>
    /// An IPv4 client may appear in IPv4-mapped IPv6 form; turning it back gives one client a
    /// single partition. Connections without an address share one.
    /// </summary>
    private static string Address(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : IPAddress.None.ToString();
}

/// <summary>Removes expired tickets every few minutes.</summary>
internal sealed class TicketSweeper(LeaderboardStore store, ServerSettings settings, TimeProvider clock, ILogger<TicketSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(5));
        // The first tick comes after five minutes, so nothing is swept at startup.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                // Uses the same lifetime as SubmitAsync: with 24 hours, tickets issued more than
                // 86,400,000 ms ago go, used or not.
                var cutoff = clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)(settings.TicketLifetimeHours * 3_600_000);
                var removed = await store.PurgeTicketsAsync(cutoff, stoppingToken);
                if (removed > 0)
                {
                    log.LogInformation("Removed {Count} expired tickets", removed);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed sweep is logged and the next tick tries again. Cancellation is not
                // caught, so it ends the loop at shutdown.
                log.LogWarning(e, "Could not remove expired tickets");
            }
        }
    }
}
