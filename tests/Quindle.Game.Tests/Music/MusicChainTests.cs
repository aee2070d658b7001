/*
 * Follows the game's two music handles: loopAudio is the loop being heard and nextLoop the one
 * scheduled behind it, while nextLoopNr is the number to queue after that. When both handles are
 * the same, nothing is queued yet and the next step has to schedule a loop. A fever start makes
 * the queued loop the current one at once and so returns the chain to that state.
 */
using Quindle.Engine;
using Quindle.Engine.Audio;
using Quindle.Play;

namespace Quindle.GameTests.Music;

/// <summary>The four music loops chained one ahead, and the jump a fever start makes in the chain.</summary>
public sealed class MusicChainTests
{
    /// <summary>
    /// Seconds of sound the mixer renders in one host step, and so how far a loop moves in that
    /// time.
    /// </summary>
    private const float OneFrame = GameHost.AudioFrames / (float)AudioMixer.SampleRate;

    [Fact]
    public void Start_up_plays_loop1_and_schedules_loop2_in_the_first_frame_it_sounds()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var game = f.Host.Get<Game>()!;

        // The chaining step of this first frame ran before the mixer rendered anything.
        Assert.Equal("loop1", game.loopAudio!.Item.Name);
        // The same handle twice means that loop2 is still to be queued, which the second step
        // does.
        Assert.Same(game.loopAudio, game.nextLoop);
        Assert.Equal(2, game.nextLoopNr);
        Assert.Equal(OneFrame, game.GetMusicTime(), 6);
        Assert.Equal("Waves", game.waveAudio!.Item.Name);
        Assert.True(game.waveAudio.isPlaying);

        f.Host.Step();

        Assert.Equal("loop1", game.loopAudio.Item.Name);
        Assert.Equal("loop2", game.nextLoop!.Item.Name);
        Assert.True(game.nextLoop.isScheduled);
        // Already one past the queued loop2.
        Assert.Equal(3, game.nextLoopNr);
        Assert.Equal(game.loopAudio.time, game.GetMusicTime());
        Assert.True(game.GetMusicTime() > 0f);
    }

    [Fact]
    public void The_chain_runs_loop1_to_loop4_and_back_to_loop1_one_loop_ahead()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var game = f.Host.Get<Game>()!;
        var seen = new List<string>();
        var current = game.loopAudio;
        // An entry reads current>queued:number to queue next, so one string pins the whole state
        // of the chain.
        seen.Add($"{current!.Item.Name}>{game.nextLoop!.Item.Name}:{game.nextLoopNr}");
        var limit = 0;
        foreach (var name in (string[])["loop1", "loop2", "loop3", "loop4"])
        {
            // Clip length in seconds times 60 steps, plus two to cover the fraction cut off by the
            // cast and a late hand-over.
            limit += (int)(f.Scene.Audio.Catalog.Get(name).Clip.Length * 60) + 2;
        }

        for (var frame = 0; frame < limit + 10 && seen.Count < 5; frame++)
        {
            f.Host.Step();
            // A new handle marks the hand-over; the queued loop has become the current one and
            // another must already be scheduled.
            if (!ReferenceEquals(game.loopAudio, current))
            {
                current = game.loopAudio!;
                Assert.True(current.isPlaying);
                Assert.True(game.nextLoop!.isScheduled);
                seen.Add($"{current.Item.Name}>{game.nextLoop.Item.Name}:{game.nextLoopNr}");
            }
        }

        // Number 4 is followed by 1, and the fifth entry equals the first, so the cycle closes.
        Assert.Equal(["loop1>loop2:3", "loop2>loop3:4", "loop3>loop4:1", "loop4>loop1:2", "loop1>loop2:3"], seen);
    }

    [Fact]
    public void A_fever_start_stops_both_loops_and_plays_the_queued_one_from_its_beginning()
    {
        using var f = new GameFixture();
        var game = f.Host.Get<Game>()!;
        Assert.True(f.Host.RunUntil(() => game.loopAudio?.Item.Name == "loop2", 60 * 60));
        var playing = game.loopAudio!;
        var queued = game.nextLoop!;
        Assert.Equal("loop3", queued.Item.Name);
        f.Host.RunFrames(30);
        // Above a quarter the meter lowers the music, so the full volume checked after the fever
        // start is a real change.
        game.currentFeverPoints = 0.8f;
        f.Host.Step();
        Assert.True(f.Scene.Audio.GetCategoryVolume("Music") < 1f);

        // From inside a frame, as the hero's chain stop does; the host renders the mixer after it.
        f.Scene.Tweens.DelayedCall(0f, game.StartFeverMode);
        f.Host.Step();

        Assert.True(game.InFever);
        Assert.False(playing.isPlaying);
        // The handle queued before is reused, not replaced by a new voice for loop3.
        Assert.Same(queued, game.loopAudio);
        Assert.Same(queued, game.nextLoop);
        Assert.True(queued.isPlaying);
        Assert.False(queued.isScheduled);
        Assert.Equal(1f, f.Scene.Audio.GetCategoryVolume("Music"));
        Assert.Equal(0f, game.waveAudio!.volume);
        // Exactly one step of sound has been heard, so the loop began at its first sample.
        Assert.Equal(OneFrame, queued.time, 6);

        f.Host.Step();

        Assert.Equal("loop4", game.nextLoop!.Item.Name);
        Assert.True(game.nextLoop.isScheduled);
        // After loop4 the number is back at 1, so the order is unchanged by the jump.
        Assert.Equal(1, game.nextLoopNr);
    }

    [Fact]
    public void Music_time_is_zero_when_the_loop_is_stopped()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(30);
        var game = f.Host.Get<Game>()!;
        // Thirty steps from the start stay inside loop1, so the time is the plain sum of the
        // steps.
        Assert.Equal(30 * OneFrame, game.GetMusicTime(), 4);

        game.loopAudio!.Stop();

        Assert.Equal(0f, game.GetMusicTime());
    }
}
