namespace Quindle.Server;

/// <summary>
/// The server's settings, read from the "Quindle" section of the configuration: the command
/// line (<c>--Quindle:Postgres=...</c>), environment variables (<c>Quindle__Postgres</c>) or
/// appsettings.json.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Largest replay accepted, in bytes.</summary>
    public const int MaxReplayBytes = 64 * 1024;

    /// <summary>Largest JSON body of the other requests, in bytes.</summary>
    public const int MaxJsonBytes = 4 * 1024;

    /// <summary>Folder of the SQLite file; by default the user's local data folder.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>A PostgreSQL connection string; when set, PostgreSQL is the store instead of SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>Where to listen when no <c>--urls</c> is given.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Replays played back at once; one per core by default.</summary>
    public int Workers { get; set; } = Environment.ProcessorCount;

    /// <summary>Replays that may wait for a worker; more are refused with 503.</summary>
    public int QueueCapacity { get; set; } = Environment.ProcessorCount * 8;

    /// <summary>Longest time one playback may take.</summary>
    public double VerificationSeconds { get; set; } = 10;

    /// <summary>Longest run (in game time) the server plays back; it bounds the cost of one verification.</summary>
    public double MaxRunMinutes { get; set; } = 60;

    /// <summary>How long a ticket stays valid.</summary>
    public double TicketLifetimeHours { get; set; } = 24;

    /// <summary>How far a signed ticket request's time may be from the server's clock.</summary>
    public double RequestClockSkewMinutes { get; set; } = 10;

    /// <summary>Requests per minute from one network address (health checks not counted).</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    /// <summary>Tickets and submissions per minute of one player.</summary>
    public int PlayerRequestsPerMinute { get; set; } = 60;

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "QuindleServer");
}
