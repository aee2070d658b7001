using BenchmarkDotNet.Attributes;
using Quindle.AutoPlay;
using Quindle.Engine;
using Quindle.Play;
using Quindle.Replays;

namespace Quindle.Benchmarks;

/// <summary>
/// Verifying a recorded run of 1, 5 or 20 minutes on one core, side by side with the plain
/// headless step: <c>Steps</c> plays as many frames of autoplay play as the run has, in a
/// game built beforehand; <c>Verify</c> is the whole verification from the file's bytes
/// (reading, a fresh game, the ruleset check, the replay, the comparison). Real time over the
/// <c>Verify</c> time is how many times faster than real time verification goes.
/// </summary>
[MemoryDiagnoser]
public class ReplayVerifyBenchmarks
{
    private byte[] bytes = [];
    private Replay replay = null!;
    private GameHost? host;
    private AutoPlayer? player;

    [Params(1, 5, 20)]
    public int Minutes { get; set; }

    /// <summary>The run's length in frames, as recorded.</summary>
    public int RunFrames => replay.Result.Frames;

    [GlobalSetup]
    public void SetUp()
    {
        replay = Record(Minutes * 60 * 60);
        bytes = ReplayFormat.Write(replay);
        var check = ReplayVerifier.Verify(bytes);
        if (!check.Verified)
        {
            throw new InvalidOperationException("The benchmark's run does not verify: " + check.Reason);
        }

        host = Games.Create();
        player = new AutoPlayer(host, missRate: 0.1f, seed: Games.Seed);
        Games.Play(host, player, 3000);
    }

    [GlobalCleanup]
    public void CleanUp() => Games.Delete(host);

    /// <summary>The plain headless step: as many frames of autoplay play as the run has, on a game built once.</summary>
    [Benchmark(Baseline = true)]
    public int Steps()
    {
        Games.Play(host!, player!, RunFrames);
        return host!.Frames;
    }

    [Benchmark]
    public bool Verify() => ReplayVerifier.Verify(bytes).Verified;

    /// <summary>
    /// A run of about <paramref name="frames"/> frames: a player that never misses on
    /// purpose until then, then one that always does. The continue offer is declined.
    /// </summary>
    internal static Replay Record(int frames)
    {
        var h = Games.Create();
        try
        {
            using var recorder = new ReplayRecorder(h);
            var careful = new AutoPlayer(h, missRate: 0f, seed: Games.Seed);
            var careless = new AutoPlayer(h, missRate: 1f, seed: Games.Seed);
            var stats = h.Scene.Services.Get<RunStats>();
            for (var i = 0; i < frames * 3 && recorder.Last is null; i++)
            {
                var runFrame = stats.InRun ? h.Frames - stats.RunStartFrame : 0;
                (runFrame < frames - 120 ? careful : careless).BeforeStep();
                h.Step();
            }

            return recorder.Last ?? throw new InvalidOperationException("No run finished.");
        }
        finally
        {
            Games.Delete(h);
        }
    }
}
