/*
 * Checks how the game host drives the mixer and hands its output to a sink. Each step of RunFrames
 * renders AudioFrames frames, with or without a sink, unless RenderAudio is off. The counters on
 * the sink and on the mixer show which of the two was reached.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class HostAudioTests
{
    [Fact]
    public void Each_step_mixes_one_frame_of_sound_into_the_sink()
    {
        var sink = new NullAudioSink();
        var host = new GameHost(_ => { }, new HostOptions { AudioSink = sink });

        host.RunFrames(3);

        Assert.Equal(800, GameHost.AudioFrames);
        Assert.Equal(3 * 800, sink.FramesWritten);
        Assert.Equal(3 * 800, host.Scene.Audio.FramesRendered);
    }

    [Fact]
    public void Without_a_sink_the_mixer_still_runs_so_the_peak_is_measured()
    {
        var host = new GameHost(scene =>
        {
            TestClips.Add(scene.Audio, "tone", TestClips.Sine(4800, 48, 0.5f));
            scene.Audio.Play("tone");
        });

        host.RunFrames(2);

        Assert.Equal(1600, host.Scene.Audio.FramesRendered);
        // The peak comes from the mixer itself, so it can be read although nothing receives the
        // samples.
        Assert.Equal(0.5f, host.Scene.Audio.Peak, 3);
    }

    [Fact]
    public void A_host_told_not_to_render_sound_leaves_the_mixer_alone()
    {
        var sink = new NullAudioSink();
        // A sink is supplied on purpose, so the option alone must keep both counters at 0.
        var host = new GameHost(_ => { }, new HostOptions { AudioSink = sink, RenderAudio = false });

        host.RunFrames(3);

        Assert.Equal(0, sink.FramesWritten);
        Assert.Equal(0, host.Scene.Audio.FramesRendered);
    }
}
