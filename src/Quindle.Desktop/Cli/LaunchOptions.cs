namespace Quindle.Desktop.Cli;

/// <summary>How the program was asked to run.</summary>
public sealed record LaunchOptions
{
    /// <summary>Seed of the shared random generator; null picks one from the clock.</summary>
    public ulong? Seed { get; init; }

    public string DataDirectory { get; init; } = DataFolder.Default();

    /// <summary>Stop after this many frames as if the window were closed; null runs until the player leaves.</summary>
    public int? Frames { get; init; }

    /// <summary>No window and no sound device: the host loop as fast as it goes.</summary>
    public bool Headless { get; init; }

    /// <summary>PNG file of the last drawn frame, written at the end.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Sizes the screenshot key captures; null takes them from the settings file.</summary>
    public Screenshots.ScreenshotSizes? ScreenshotSizes { get; init; }

    /// <summary>JSON file with run figures, written at the end.</summary>
    public string? ReportPath { get; init; }

    /// <summary>The window's size; null: the remembered one, else one that fits the monitor.</summary>
    public WindowSize? Window { get; init; }

    public bool Fullscreen { get; init; }

    public bool Mute { get; init; }

    /// <summary>Let the built-in player play; its value is the chance of a mistimed tap. Null: a person plays.</summary>
    public float? AutoplayMissRate { get; init; }

    /// <summary>No rewarded video is ever ready, so no continue is offered.</summary>
    public bool NoAds { get; init; }

    /// <summary>Not signed in to the game services: no score is posted.</summary>
    public bool Offline { get; init; }

    /// <summary>Address of the online leaderboard server; null keeps the local leaderboard file.</summary>
    public Uri? Server { get; init; }

    /// <summary>WAV file that receives everything the mixer plays.</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>File that receives the window's drawing, frame by frame, for the frame replay tool.</summary>
    public string? RecordDrawsPath { get; init; }

    /// <summary>A replay file to watch (or, headless, to play for its figures).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Replay files to verify headless, one JSON line each; empty for none.</summary>
    public IReadOnlyList<string> VerifyPaths { get; init; } = [];

    /// <summary>Show the renderer's gallery of every drawable kind instead of the game.</summary>
    public bool Gallery { get; init; }
}
