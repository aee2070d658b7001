namespace Quindle.Server.Verification;

/// <summary>
/// Used while the game has no replay player: it plays no ruleset, so every run is refused
/// as "unknown_ruleset" and nothing reaches the board unverified.
/// </summary>
public sealed class NoRulesetVerifier : IReplayVerifier
{
    public ReplayFacts Inspect(ReadOnlySpan<byte> replay) =>
        new(true, "this server build plays no ruleset", false, null, null, null, null);

    public VerificationResult Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel) =>
        new(false, "this server build plays no ruleset", null, null);
}
