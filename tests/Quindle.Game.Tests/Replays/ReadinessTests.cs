/*
 * Steps through three recorded runs and, after each step, compares a Readiness object built once
 * and reused with a fresh ReadyForRun search of the scene.
 */
using Quindle.Replays;

namespace Quindle.GameTests.Replays;

public sealed class ReadinessTests
{
    [Fact]
    public void The_kept_lookup_answers_as_the_searching_one_on_every_frame_across_runs()
    {
        ReplayPlayback.Readiness? kept = null;
        int ready = 0, notReady = 0, disagreed = 0;
        var replays = ReplaySessions.Record(seed: 11, missRate: 0.3f, runs: 3, afterStep: (host, _) =>
        {
            kept ??= new ReplayPlayback.Readiness(host.Scene);
            var searched = ReplayPlayback.ReadyForRun(host.Scene);
            disagreed += kept.Now() == searched ? 0 : 1;
            _ = searched ? ready++ : notReady++;
        });

        Assert.Equal(3, replays.Count);
        Assert.Equal(0, disagreed);
        // Agreement proves little if the answer never changes, so both answers must have occurred.
        Assert.True(ready > 0 && notReady > 0, $"ready on {ready} frames, not ready on {notReady}");
    }
}
