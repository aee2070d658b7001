using Quindle.Engine;
using Quindle.Play;
using Quindle.Replays;

namespace Quindle.GameTests.Replays;

/// <summary>
/// Runs recorded in one long session (each after all the earlier ones, the title, the
/// continue offers, the items found) replay to the same result in a fresh game.
/// </summary>
public sealed class ReplayVerificationTests
{
    [Fact]
    public void A_thousand_recorded_runs_verify_in_fresh_games_in_another_order_on_several_threads()
    {
        // Several sessions at once, each a different seed and miss rate, 1,000 runs in all.
        (ulong Seed, float Miss, int Runs)[] sessions =
        [
            (1, 0.02f, 100), (2, 0.05f, 150), (3, 0.1f, 150), (4, 0.2f, 150),
            (5, 0.3f, 150), (6, 0.5f, 150), (7, 0.08f, 150),
        ];
        var recorded = new List<Replay>[sessions.Length];
        Parallel.For(0, sessions.Length, i => recorded[i] = ReplaySessions.Record(sessions[i].Seed, sessions[i].Miss, sessions[i].Runs));
        var all = recorded.SelectMany(r => r).ToList();
        Assert.Equal(1000, all.Count);

        // The mix the sessions must have played for the check to mean something.
        Assert.Contains(all, r => r.Result.Continues > 0);
        Assert.Contains(all, r => r.Result.Fevers > 0);
        Assert.Contains(all, r => r.Facts.OwnedItems.Count > 0);
        Assert.Contains(all, r => r.Inputs.Any(i => i.Kind == ReplayInputKind.Control));
        Assert.True(all.Select(r => r.Seed).Distinct().Count() == all.Count, "every run has its own seed");

        // Last played first, interleaved across sessions, verified from their bytes on all cores.
        var order = Enumerable.Range(0, all.Count).OrderByDescending(i => (i * 7919) % all.Count).ToArray();
        var results = new ReplayVerification[all.Count];
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) },
            i => results[i] = ReplayVerifier.Verify(ReplayFormat.Write(all[i])));

        var failed = results.Select((v, i) => (v, i)).Where(x => !x.v.Verified).Select(x => $"run {x.i}: {x.v.Reason}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed.Take(10)));
        Assert.All(results, (v, i) => Assert.Equal(all[i].Result, v.Replayed));
    }

    [Fact]
    public void A_run_recorded_with_pauses_and_a_resized_window_verifies_in_a_game_without_sound()
    {
        var rng = new Rng(99);
        var paused = false;
        var replays = ReplaySessions.Record(21, 0.1f, 6, (host, frame) =>
        {
            // Now and then the window goes to the background and back, or changes its shape.
            if (rng.Value < 0.02f)
            {
                paused = !paused;
                host.Pause(paused);

                // Back in the window, the player resumes a run that the focus loss paused.
                if (!paused && host.Scene.Paused)
                {
                    host.Press(Key.Escape);
                }
            }

            if (frame % 97 == 0)
            {
                host.Scene.Screen.FitWindow(300 + rng.Range(0, 2000), 300 + rng.Range(0, 1500));
            }
        });

        Assert.Equal(6, replays.Count);
        Assert.All(replays, r => Assert.True(ReplayVerifier.Verify(ReplayFormat.Write(r)).Verified));
    }

    [Fact]
    public void A_run_played_again_passes_through_the_same_state_in_every_frame()
    {
        var hashes = new Dictionary<int, List<ulong>>();
        var replays = ReplaySessions.Record(31, 0.15f, 5, afterStep: (host, run) =>
        {
            if (host.Scene.Services.Get<RunStats>().InRun || host.Scene.Services.Get<RunStats>().RunsFinished > run)
            {
                (hashes.TryGetValue(run, out var list) ? list : hashes[run] = []).Add(PlayState.Hash(host.Scene));
            }
        });

        foreach (var run in new[] { 2, 4 })
        {
            var session = hashes[run];
            Assert.Equal(replays[run].Result.Frames, session.Count);
            Assert.Equal(session, PlayState.HashesOfReplay(replays[run]));
        }
    }
}
