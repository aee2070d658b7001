/*
 * Checks how a sound begins, ends and begins again by rendering the mixer's output offline and
 * comparing single samples. Each test builds its own mixer, registers a synthetic clip, starts it
 * and pulls a known number of frames, so no audio device or clock is involved. Output is
 * interleaved stereo: frame n has its left sample at index 2n and its right at 2n + 1. The handle
 * reports a stop or restart at once, while the audible effect shows only in the frames rendered
 * afterwards.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class StopAndStartTests
{
    [Fact]
    public void Stop_fades_out_over_about_five_milliseconds_and_ends_the_sound()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "hum", TestClips.Constant(4800, 0.6f, 0.6f), loop: true);
        var h = mixer.Play("hum");
        TestClips.Render(mixer, 1000, 800);
        // Shows the clock had moved, so the zero read after Stop proves a reset and not a sound
        // that never ran.
        Assert.True(h.time > 0f);

        h.Stop();

        Assert.False(h.isPlaying);
        Assert.Equal(0f, h.time);
        // A constant clip makes every change in the output come from the gain. Small blocks of 64
        // frames make a longer fade cross block borders, where a gain restarted per block would
        // show up as a jump.
        var output = TestClips.Render(mixer, 800, 64);
        Assert.True(output[0] > 0.55f, "the fade starts where the sound was");
        // An even fade falls by 0.6 / StopFrames per frame; the bound allows twice that, which
        // still rules out a sudden cut.
        Assert.True(TestClips.LargestJump(output, 0) <= 2f * 0.6f / AudioMixer.StopFrames);
        for (var i = 1; i < AudioMixer.StopFrames; i++)
        {
            Assert.True(output[2 * i] < output[2 * (i - 1)], $"falling at frame {i}");
        }

        Assert.All(output.AsSpan(AudioMixer.StopFrames * 2).ToArray(), s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_sound_stopped_before_it_was_rendered_never_sounds()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "hum", TestClips.Constant(4800, 0.6f, 0.6f));
        var h = mixer.Play("hum");

        h.Stop();

        // Nothing had reached the output yet, so there is no level to fade from and even the first
        // frame must be zero.
        Assert.All(TestClips.Render(mixer, 800, 800), s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0f, true)]
    public void A_start_fades_in_over_two_milliseconds_unless_the_clip_begins_at_silence(float first, bool exact)
    {
        var mixer = new AudioMixer();
        var clip = TestClips.Constant(1000, 0.5f, 0.5f);
        // Overwrites both channels of frame 0. With 0 the clip rises from silence by itself and
        // must come out unaltered; with 0.5 it would click without a fade.
        clip[0] = first;
        clip[1] = first;
        TestClips.Add(mixer, "a", clip);
        mixer.Play("a");

        var output = TestClips.Render(mixer, 400, 800);

        if (exact)
        {
            Assert.Equal(clip.AsSpan(0, 800).ToArray(), output);
        }
        else
        {
            // Index 2 is the left sample of frame 1, still near the bottom of the fade-in.
            Assert.True(output[2] < 0.5f / 10, $"second frame {output[2]} should be near silence");
            Assert.True(TestClips.LargestJump(output, 0) <= 2f * 0.5f / AudioMixer.FadeInFrames);
            Assert.Equal(0.5f, output[AudioMixer.FadeInFrames * 2]);
        }
    }

    [Fact]
    public void Play_on_a_handle_starts_it_again_from_the_beginning()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "a", TestClips.Sine(4800, 4, 0.4f));
        var h = mixer.Play("a");
        h.volume = 0.5f;
        TestClips.Render(mixer, 2000, 800);

        h.Play();

        Assert.True(h.isPlaying);
        Assert.Equal(0f, h.time);
        TestClips.Render(mixer, 100, 100);
        // Counting from zero again gives 100 frames; had the old position been kept, it would be
        // 2100.
        Assert.Equal(100f / AudioMixer.SampleRate, h.time, 6);
        Assert.Equal(0.5f, h.volume);

        // The old start fades out underneath, then only the new one remains.
        TestClips.Render(mixer, 400, 100);
        Assert.Equal(1, mixer.ActiveVoices);
    }

    [Fact]
    public void Play_after_the_end_plays_the_same_handle_again()
    {
        var mixer = new AudioMixer();
        // The ramp starts at 0, so no fade-in alters it and its last frame, 299, holds 299 x 0.001
        // = 0.299.
        TestClips.Add(mixer, "a", TestClips.Ramp(300, 0f, 0.001f));
        var h = mixer.Play("a");
        TestClips.Render(mixer, 800, 800);
        Assert.False(h.isPlaying);

        h.Play();
        var output = TestClips.Render(mixer, 800, 800);

        Assert.False(h.isPlaying);
        Assert.Equal(0.299f, output[2 * 299], 6);
        Assert.Equal(0f, output[2 * 300]);
    }

    [Fact]
    public void Play_on_a_scheduled_handle_starts_it_now()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "long", TestClips.Constant(48000, 0.2f, 0.2f));
        TestClips.Add(mixer, "next", TestClips.Constant(48000, 0.3f, 0.3f));
        var a = mixer.Play("long");
        // The sound it waits for lasts 48000 frames and 1600 are rendered below, so b's time can
        // advance only because Play dropped the wait.
        var b = mixer.Schedule("next", a);

        b.Play();

        Assert.False(b.isScheduled);
        TestClips.Render(mixer, 1600, 800);
        Assert.Equal(1600f / AudioMixer.SampleRate, b.time, 6);
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void Stop_all_silences_every_sound()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "a", TestClips.Sine(4800, 4, 0.4f), loop: true, category: "Music");
        TestClips.Add(mixer, "b", TestClips.Sine(4800, 9, 0.4f), loop: true);
        var a = mixer.Play("a");
        var b = mixer.Play("b");
        // This one is still waiting on a looping sound, so StopAll has to reach scheduled sounds
        // as well as audible ones.
        var c = mixer.Schedule("b", a);
        TestClips.Render(mixer, 800, 800);

        mixer.StopAll();

        Assert.False(a.isPlaying || b.isPlaying || c.isPlaying);
        // Gives the fades time to run out; the stopped voices are counted after that.
        TestClips.Render(mixer, 800, 800);
        Assert.Equal(0, mixer.ActiveVoices);
    }
}
