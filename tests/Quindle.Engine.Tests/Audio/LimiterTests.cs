/*
 * Checks that the limiter keeps loud mixes below full scale and then lets go completely. Both
 * tests overload the mixer with many voices, render in blocks of 800 frames and inspect the
 * samples and the reported Peak.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class LimiterTests
{
    [Fact]
    public void Forty_full_scale_voices_stay_below_one_and_peak_reports_the_loudest_sample()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "square", TestClips.Square(4800, 40));
        TestClips.Add(mixer, "sine", TestClips.Sine(4800, 25, 1f));
        for (var i = 0; i < 40; i++)
        {
            mixer.Play(i % 2 == 0 ? "square" : "sine");
        }

        var output = TestClips.Render(mixer, 6000, 800);

        var loudest = 0f;
        foreach (var s in output)
        {
            Assert.True(Math.Abs(s) < 1f, $"sample {s} reached full scale");
            loudest = Math.Max(loudest, Math.Abs(s));
        }

        Assert.True(loudest > 0.9f, "the limiter holds the level near the ceiling, not far below");
        // Exact equality, because Peak must be one of the samples that were put out.
        Assert.Equal(loudest, mixer.Peak);
    }

    [Fact]
    public void After_a_loud_passage_the_limiter_recovers_and_passes_quiet_sound_untouched()
    {
        var mixer = new AudioMixer();
        // The loud clip is as long as the first render, 2400 frames, so its voices have ended when
        // the quiet clip starts.
        TestClips.Add(mixer, "loud", TestClips.Square(2400, 20));
        var quiet = TestClips.Sine(48000, 100, 0.5f);
        TestClips.Add(mixer, "quiet", quiet);
        for (var i = 0; i < 8; i++)
        {
            mixer.Play("loud");
        }

        TestClips.Render(mixer, 2400, 800);
        mixer.Play("quiet");
        var output = TestClips.Render(mixer, 48000, 800);

        // Held down at first, then back to unity gain well within a second.
        Assert.True(Math.Abs(output[2 * 120]) < Math.Abs(quiet[2 * 120]) * 0.99f);
        // Index 24000 * 2 is the left sample half a second in. From there the samples must match
        // exactly, which they do only once the gain is back at 1.
        for (var i = 24000 * 2; i < output.Length; i++)
        {
            Assert.Equal(quiet[i], output[i]);
        }

        Assert.True(mixer.Peak < 1f);
        // The quiet clip's 48000 frames are all rendered by now, so after the reset nothing but
        // silence is measured.
        mixer.ResetPeak();
        TestClips.Render(mixer, 800, 800);
        Assert.Equal(0f, mixer.Peak);
    }
}
