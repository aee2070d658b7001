using System.Diagnostics;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.Replays;

/// <summary>How a verification ended.</summary>
public enum ReplayStatus
{
    /// <summary>Replayed, and the run came to exactly what the replay claims.</summary>
    Verified,

    /// <summary>Read, but refused (another ruleset) or replayed to another result.</summary>
    NotVerified,

    /// <summary>Not a replay this build can read (damaged, truncated, a newer format).</summary>
    Unreadable,
}

/// <summary>The outcome of one verification: the status, the reason when not verified, and the claimed and the replayed figures.</summary>
public sealed record ReplayVerification(ReplayStatus Status, string? Reason, Replay? Replay, RunFigures? Claimed, RunFigures? Replayed, int FramesStepped)
{
    public bool Verified => Status == ReplayStatus.Verified;
}

/// <summary>
/// Verifies replays by playing them in a fresh headless game (no drawing, no sound, no
/// file written that outlives the call). Every call builds its own host and shares
/// nothing with any other, so calls may run on many threads at once. It never throws on
/// any input: a bad replay is "unreadable" or "not verified", with the reason.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Frames the fresh game may take to reach its main screen before the run starts.</summary>
    private const int MaxSetupFrames = 600;

    /// <summary>Frames between two looks at the cancellation token.</summary>
    private const int CancelCheckFrames = 256;

    public static ReplayVerification Verify(ReadOnlySpan<byte> bytes) => Verify(bytes, CancellationToken.None);

    /// <summary>
    /// Reads and verifies; a cancelled token ends the playback early as "not verified" (reason
    /// "cancelled ..."). The token is looked at once the fresh game is built and then every 256 frames.
    /// </summary>
    public static ReplayVerification Verify(ReadOnlySpan<byte> bytes, CancellationToken cancel)
    {
        var replay = ReplayFormat.TryRead(bytes, out var problem);
        return replay is null
            ? new ReplayVerification(ReplayStatus.Unreadable, problem, null, null, null, 0)
            : Verify(replay, cancel);
    }

    public static ReplayVerification Verify(Replay replay) => Verify(replay, CancellationToken.None);

    public static ReplayVerification Verify(Replay replay, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var claimed = replay.Result;
        if (replay.RulesetVersion != Ruleset.Version)
        {
            return NotVerified($"the replay was played under ruleset {replay.RulesetVersion}; this build plays ruleset {Ruleset.Version}");
        }

        if (claimed.Frames <= 0 || claimed.Frames > ReplayFormat.MaxFrames)
        {
            return NotVerified($"the claimed length of {claimed.Frames} frames is impossible");
        }

        if (replay.Inputs.Count == 0 || replay.Inputs[0] is not { Frame: 0, Kind: ReplayInputKind.Tap })
        {
            return NotVerified("the replay does not start with a touch at frame 0");
        }

        var folder = Path.Combine(Path.GetTempPath(), "quindle-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = CreateHost(replay.Seed, folder, replay.Facts.VideoAvailable);
            if (Ruleset.HashOf(host.Scene) is var hash && hash != replay.RulesetHash)
            {
                return NotVerified($"the replay's ruleset {replay.RulesetVersion} has the content hash {replay.RulesetHash:x16}; this build's ruleset {Ruleset.Version} has {hash:x16}");
            }

            return Play(host, replay, cancel);
        }
        catch (Exception e)
        {
            // A replay is outside input: whatever it makes the game do is a failed verification, never a crash of the caller.
            return NotVerified("the replay could not be played: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            TryDelete(folder);
        }

        ReplayVerification NotVerified(string reason) => new(ReplayStatus.NotVerified, reason, replay, claimed, null, 0);
    }

    /// <summary>A headless game as the verifier and the benchmarks run it: no drawing, no sound, offline.</summary>
    public static GameHost CreateHost(ulong seed, string dataDirectory, bool videoAvailable = true) =>
        new(QuindleScene.Assemble, new HostOptions
        {
            Seed = seed,
            DataDirectory = dataDirectory,
            RenderAudio = false,
            Services = s =>
            {
                s.Set<IRewardedVideo>(new CardRewardedVideo(available: videoAvailable));
                s.Set<IGameServices>(new LocalGameServices(dataDirectory, signedIn: false));
            },
        });

    private static ReplayVerification Play(GameHost host, Replay replay, CancellationToken cancel)
    {
        var claimed = replay.Result;
        if (cancel.IsCancellationRequested)
        {
            // Building the game is the first thing that costs; a deadline already past stops here.
            return new(ReplayStatus.NotVerified, "cancelled after 0 frames", replay, claimed, null, 0);
        }

        using var playback = new ReplayPlayback(host, replay);
        var steps = 0;
        while (!playback.Started)
        {
            if (++steps > MaxSetupFrames)
            {
                return new(ReplayStatus.NotVerified, "the game never reached its main screen", replay, claimed, null, steps);
            }

            if (!playback.BeforeStep())
            {
                host.Step();
            }
        }

        // The first step plays run frame 0; a run that is still going one frame after its
        // claimed end cannot match the claim.
        var limit = claimed.Frames + 1;
        var frames = 0;
        while (!playback.Finished && frames < limit)
        {
            if (frames > 0)
            {
                playback.BeforeStep();
            }

            host.Step();
            frames++;
            if (frames % CancelCheckFrames == 0 && cancel.IsCancellationRequested)
            {
                return new(ReplayStatus.NotVerified, $"cancelled after {frames} frames", replay, claimed, null, frames);
            }
            if (frames == 1 && !(host.Scene.Services.Get<RunStats>() is { InRun: true } || playback.Finished))
            {
                return new(ReplayStatus.NotVerified, "the replay's first touch did not start a run", replay, claimed, null, frames);
            }
        }

        if (!playback.Finished)
        {
            return new(ReplayStatus.NotVerified, $"the replayed run had not ended by frame {frames} (the replay claims {claimed.Frames})", replay, claimed, null, frames);
        }

        var got = playback.Outcome;
        if (got == claimed)
        {
            return new(ReplayStatus.Verified, null, replay, claimed, got, frames);
        }

        return new(ReplayStatus.NotVerified, "the replayed run differs from the claim: " + Differences(claimed, got), replay, claimed, got, frames);
    }

    private static string Differences(RunFigures claimed, RunFigures got)
    {
        var parts = new List<string>();
        void Check(string name, int a, int b)
        {
            if (a != b)
            {
                parts.Add($"{name} {b} (claimed {a})");
            }
        }

        Check("score", claimed.Score, got.Score);
        Check("floors", claimed.Floors, got.Floors);
        Check("longest chain", claimed.LongestChain, got.LongestChain);
        Check("fevers", claimed.Fevers, got.Fevers);
        Check("continues", claimed.Continues, got.Continues);
        Check("frames", claimed.Frames, got.Frames);
        return string.Join(", ", parts);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.WriteLine("A verification folder was left behind: " + e.Message);
        }
    }
}
