using Quindle.Replays;
using GameFigures = Quindle.Play.RunFigures;

namespace Quindle.Server.Verification;

/// <summary>
/// The game's own replay player: reads a replay file, plays it in a fresh headless game and
/// compares the run it comes to with the claim (see docs/replays.md). Safe on many threads.
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    /// <summary>The ruleset this server plays, as the board records it.</summary>
    public static string RulesetName => "ruleset " + Ruleset.Version;

    public ReplayFacts Inspect(ReadOnlySpan<byte> replay)
    {
        var read = ReplayFormat.TryRead(replay, out var problem);
        if (read is null)
        {
            return ReplayFacts.Unreadable(problem ?? "not a replay");
        }

        var known = read.RulesetVersion == Ruleset.Version;
        return new ReplayFacts(
            true,
            known ? null : $"the replay was played under ruleset {read.RulesetVersion}; this server plays ruleset {Ruleset.Version}",
            known,
            "ruleset " + read.RulesetVersion,
            null,
            read.Seed,
            Figures(read.Result));
    }

    public VerificationResult Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        // The game's player looks at the token every few hundred frames and stops with a
        // result that is not verified, so a playback over its time limit frees its worker.
        var v = ReplayVerifier.Verify(replay.Span, cancel);
        return new VerificationResult(v.Verified, v.Reason, v.Claimed is { } c ? Figures(c) : null, v.Replayed is { } r ? Figures(r) : null);
    }

    private static RunFigures Figures(GameFigures f) => new(f.Score, f.Floors, f.LongestChain, f.Fevers, f.Frames);
}
