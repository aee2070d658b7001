/*
 * Checks that pitch sets how fast a clip is read: its length, its reported time and the samples
 * between frames. Most tests use a constant clip, so the end of the sound shows as the first zero
 * sample. The last test covers values that are refused.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class PitchTests
{
    /// <summary>
    /// The expected length is 4800 divided by the pitch, so a pitch of 3 gives 1600 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 4800)]
    [InlineData(2.0f, 2400)]
    [InlineData(0.5f, 9600)]
    [InlineData(3.0f, 1600)]
    public void Pitch_scales_the_playing_length_and_the_clock_of_the_clip(float pitch, int expectedFrames)
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "tone", TestClips.Constant(4800, 0.5f, 0.5f));
        var h = mixer.Play("tone");
        h.pitch = pitch;

        TestClips.Render(mixer, 1200, 800);
        // The time follows the clip, not the output: at pitch 2, 1200 rendered frames are 2400
        // clip frames, or 0.05 s.
        Assert.Equal(1200 * pitch / AudioMixer.SampleRate, h.time, 5);

        var rest = TestClips.Render(mixer, 20000, 800);
        var sounding = 1200;
        // Counts on from the 1200 frames already rendered until the left channel falls silent. The
        // bound is tested first, so the index stays inside the buffer.
        while (sounding - 1200 < 20000 && rest[(sounding - 1200) * 2] != 0f)
        {
            sounding++;
        }

        Assert.Equal(expectedFrames, sounding);
        Assert.False(h.isPlaying);
        Assert.Equal(0f, h.time);
    }

    [Fact]
    public void Slower_playback_interpolates_between_neighbouring_frames()
    {
        var mixer = new AudioMixer();
        var ramp = TestClips.Ramp(100, 0f, 0.005f);
        TestClips.Add(mixer, "ramp", ramp);
        mixer.Play("ramp").pitch = 0.5f;

        var output = TestClips.Render(mixer, 200, 64);

        // At half speed output frame 2k falls on clip frame k, and frame 2k + 1 half way to k + 1.
        // k ends at 98 because the last clip frame has no next neighbour.
        for (var k = 0; k < 99; k++)
        {
            Assert.Equal(ramp[2 * k], output[4 * k], 6);
            Assert.Equal((ramp[2 * k] + ramp[2 * (k + 1)]) / 2, output[(4 * k) + 2], 6);
            Assert.Equal((ramp[(2 * k) + 1] + ramp[(2 * (k + 1)) + 1]) / 2, output[(4 * k) + 3], 6);
        }
    }

    [Fact]
    public void Pitch_changed_while_playing_applies_from_the_next_block()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "tone", TestClips.Constant(4800, 0.5f, 0.5f));
        var h = mixer.Play("tone");
        TestClips.Render(mixer, 800, 800);
        Assert.Equal(800f / AudioMixer.SampleRate, h.time, 6);

        h.pitch = 2f;
        TestClips.Render(mixer, 800, 800);

        // 800 frames at pitch 1 and 800 at pitch 2 make 2400 clip frames. The other 2400 take 1200
        // more output frames.
        Assert.Equal(2400f / AudioMixer.SampleRate, h.time, 6);
        TestClips.Render(mixer, 1200, 800);
        Assert.False(h.isPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Pitch_must_be_a_positive_number(float pitch)
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "tone", TestClips.Constant(10, 0f, 0f));
        var h = mixer.Play("tone");

        Assert.Throws<ArgumentOutOfRangeException>(() => h.pitch = pitch);
        // The refused value must leave the earlier pitch in place.
        Assert.Equal(1f, h.pitch);
    }
}
