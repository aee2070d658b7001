namespace Quindle.Server.Verification;

/// <summary>The figures of a run, as a replay claims them or as the server's own playback found them.</summary>
public sealed record RunFigures(long Score, int Floors, int LongestChain, int Fevers, long Frames);

/// <summary>What a replay says about itself, read without playing it.</summary>
/// <param name="Readable">Whether the bytes are a replay at all.</param>
/// <param name="Reason">Why not readable, or why the ruleset is not played here.</param>
/// <param name="RulesetKnown">Whether this server plays the replay's ruleset.</param>
/// <param name="Ruleset">The ruleset the run was played under, as the replay names it.</param>
/// <param name="Ticket">The ticket the game wrote into the replay, when the format carries one.</param>
/// <param name="Seed">The run's seed, when the format carries one.</param>
/// <param name="Claimed">The result the replay claims.</param>
public sealed record ReplayFacts(
    bool Readable,
    string? Reason,
    bool RulesetKnown,
    string? Ruleset,
    string? Ticket,
    ulong? Seed,
    RunFigures? Claimed)
{
    public static ReplayFacts Unreadable(string reason) => new(false, reason, false, null, null, null, null);

    /// <summary>The run's game time: frames at 60 per second.</summary>
    public TimeSpan GameTime => TimeSpan.FromSeconds((Claimed?.Frames ?? 0) / 60.0);
}

/// <summary>The result of playing a replay back.</summary>
public sealed record VerificationResult(bool Verified, string? Reason, RunFigures? Claimed, RunFigures? Replayed);

/// <summary>
/// Reads and plays back replays. Implementations are used from many threads at once.
/// </summary>
public interface IReplayVerifier
{
    /// <summary>Reads the replay's header and claimed result; cheap, never plays.</summary>
    ReplayFacts Inspect(ReadOnlySpan<byte> replay);

    /// <summary>
    /// Plays the replay back and compares the result with the claim. Stops early, with a
    /// result that is not verified, when <paramref name="cancel"/> fires.
    /// </summary>
    VerificationResult Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel);
}
