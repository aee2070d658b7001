/*
 * Checks that looping clips join end to start without a gap, at normal pitch and when resampled.
 * Each test renders several passes in blocks that do not line up with the clip's length and
 * compares the samples with what an endless clip would give.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class LoopingTests
{
    [Theory]
    [InlineData(800)]
    [InlineData(333)]
    [InlineData(1)]
    public void A_looping_item_repeats_its_clip_seamlessly(int blockFrames)
    {
        var mixer = new AudioMixer();
        var clip = TestClips.Sine(1000, 3, 0.7f);
        TestClips.Add(mixer, "waves", clip, loop: true, category: "Ambience");
        var h = mixer.Play("waves");

        var output = TestClips.Render(mixer, 3500, blockFrames);

        for (var i = 0; i < output.Length; i++)
        {
            Assert.Equal(clip[i % clip.Length], output[i]);
        }

        Assert.True(h.isPlaying);
        // 3500 frames are three passes of 1000 and 500 more; the time is the position within the
        // clip, not the total played.
        Assert.Equal(500f / AudioMixer.SampleRate, h.time, 6);
    }

    [Fact]
    public void A_pitched_loop_wraps_around_without_a_gap()
    {
        var mixer = new AudioMixer();

        // A constant loop stays constant across the wrap only if no frame is skipped or silent.
        TestClips.Add(mixer, "hum", TestClips.Constant(700, 0.4f, 0.4f), loop: true);
        var h = mixer.Play("hum");
        h.pitch = 1.37f;
        // Rendered apart and not checked, so a fade-in at the start is not mistaken for a gap. The
        // 5000 frames after it cross the loop point ten times.
        TestClips.Render(mixer, 200, 200);

        var output = TestClips.Render(mixer, 5000, 256);

        Assert.All(output, s => Assert.Equal(0.4f, s, 6));
        Assert.True(h.time < 700f / AudioMixer.SampleRate);
    }
}
