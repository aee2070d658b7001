using Quindle.Play;

namespace Quindle.Replays;

/// <summary>What one input of a run is.</summary>
public enum ReplayInputKind : byte
{
    /// <summary>A press that no control took: the hero's tap (mouse, touch, Space, Enter, pad A).</summary>
    Tap = 0,

    /// <summary>A press on a control of the interface (the continue offer, the video's close button), named by its scene path.</summary>
    Control = 1,
}

/// <summary>One input of a run, at its frame counted from the run's first touch (frame 0).</summary>
public readonly record struct ReplayInput(int Frame, ReplayInputKind Kind, string? Control = null);

/// <summary>
/// The facts of the player's profile that a run reads: the average and the run count (they
/// choose the floor of the run's item and whether a continue is offered), the best score,
/// the owned and the worn items, whether a rewarded video can be shown at all, and the look
/// (only seen, never played).
/// </summary>
public sealed record ProfileFacts
{
    public float Average { get; init; }

    public int GamesPlayed { get; init; }

    public int HighScore { get; init; }

    public IReadOnlyList<string> OwnedItems { get; init; } = [];

    public string WornItem { get; init; } = "";

    public bool VideoAvailable { get; init; } = true;

    public bool LightMode { get; init; } = true;

    public bool Equals(ProfileFacts? other) =>
        other is not null
        && BitConverter.SingleToInt32Bits(Average) == BitConverter.SingleToInt32Bits(other.Average)
        && GamesPlayed == other.GamesPlayed
        && HighScore == other.HighScore
        && OwnedItems.SequenceEqual(other.OwnedItems)
        && WornItem == other.WornItem
        && VideoAvailable == other.VideoAvailable
        && LightMode == other.LightMode;

    public override int GetHashCode() => HashCode.Combine(Average, GamesPlayed, HighScore, OwnedItems.Count, WornItem, VideoAvailable, LightMode);
}

/// <summary>
/// A recorded run: the ruleset it was played under, its seed, the profile facts it read,
/// its inputs at their frames, and what it came to. Everything a run's outcome depends on
/// is in here, so playing the inputs again from the seed and the facts gives the same run.
/// </summary>
public sealed record Replay
{
    public int FormatVersion { get; init; } = ReplayFormat.Version;

    public int RulesetVersion { get; init; } = Ruleset.Version;

    public ulong RulesetHash { get; init; }

    /// <summary>The version of the game that recorded it (information only).</summary>
    public string GameVersion { get; init; } = "";

    public ulong Seed { get; init; }

    public ProfileFacts Facts { get; init; } = new();

    /// <summary>The inputs in frame order; the first is the touch that started the run, at frame 0.</summary>
    public IReadOnlyList<ReplayInput> Inputs { get; init; } = [];

    /// <summary>What the run came to, as its player saw it.</summary>
    public RunFigures Result { get; init; }

    public bool Equals(Replay? other) =>
        other is not null
        && FormatVersion == other.FormatVersion
        && RulesetVersion == other.RulesetVersion
        && RulesetHash == other.RulesetHash
        && GameVersion == other.GameVersion
        && Seed == other.Seed
        && Facts.Equals(other.Facts)
        && Inputs.SequenceEqual(other.Inputs)
        && Result == other.Result;

    public override int GetHashCode() => HashCode.Combine(Seed, Result, Inputs.Count);
}
