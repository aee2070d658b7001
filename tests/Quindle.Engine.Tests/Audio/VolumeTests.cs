/*
 * Checks how the volumes of handle, category, master and item combine, how a change is smoothed
 * and how values are limited. Constant clips turn gain into something directly readable, because
 * each output sample is the clip level times the gain at that frame. Tests that look at a steady
 * level read it late in a render, or after an extra one, so that a ramp still under way cannot
 * disturb the result.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class VolumeTests
{
    private const float Level = 0.8f;

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f, 1f)]
    [InlineData(1f, 0.25f, 1f, 1f)]
    [InlineData(1f, 1f, 0.5f, 1f)]
    [InlineData(1f, 1f, 1f, 0.6f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f)]
    public void Handle_category_master_and_item_volumes_multiply(float handle, float category, float master, float item)
    {
        var mixer = new AudioMixer();

        // Music on the left, effects on the right: one render shows both categories.
        TestClips.Add(mixer, "music", TestClips.Constant(4000, Level, 0f), loop: true, category: "Music", volume: item);
        TestClips.Add(mixer, "click", TestClips.Constant(4000, 0f, Level), loop: true, category: "Sfx");
        mixer.SetCategoryVolume("Music", category);
        mixer.masterVolume = master;
        var h = mixer.Play("music");
        h.volume = handle;
        mixer.Play("click");

        var output = TestClips.Render(mixer, 1000, 800);

        // Samples 1998 and 1999 are left and right of frame 999, the last one. With all four
        // volumes at 0.5 the left is 0.8 x 0.0625 = 0.05.
        Assert.Equal(Level * handle * category * master * item, output[1998], 5);
        // The click shares only the master with the music, so a handle, category or item volume
        // leaking into it would show here.
        Assert.Equal(Level * master, output[1999], 5);
        Assert.Equal(category, mixer.GetCategoryVolume("Music"));
    }

    public enum Knob
    {
        Handle,
        Category,
        Master,
    }

    [Theory]
    [InlineData(Knob.Handle, 0f)]
    [InlineData(Knob.Category, 0f)]
    [InlineData(Knob.Master, 0f)]
    [InlineData(Knob.Handle, 0.3f)]
    [InlineData(Knob.Master, 0.5f)]
    public void Volume_changes_ramp_over_a_few_milliseconds_without_jumps(Knob knob, float to)
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "hum", TestClips.Constant(4800, Level, Level), loop: true, category: "Music");
        var h = mixer.Play("hum");
        var before = TestClips.Render(mixer, 800, 800);
        // Full level has to be reached before the change, or the fade-in would be mixed up with
        // the ramp measured below.
        Assert.Equal(Level, before[1598]);

        switch (knob)
        {
            case Knob.Handle:
                h.volume = to;
                break;
            case Knob.Category:
                mixer.SetCategoryVolume("Music", to);
                break;
            case Knob.Master:
                mixer.masterVolume = to;
                break;
        }

        // Blocks of 100 frames check that a ramp carries on smoothly when it spans more than one
        // Render call.
        var after = TestClips.Render(mixer, 800, 100);

        // A step to the new level would jump by (1 - to) x Level in one sample.
        var bound = 2f * Level / AudioMixer.RampFrames;
        Assert.True(Math.Abs(after[0] - Level) <= bound, $"first sample after the change jumped to {after[0]}");
        Assert.True(TestClips.LargestJump(after, 0) <= bound, $"largest jump {TestClips.LargestJump(after, 0)}");
        // Strictly between both levels at the midpoint, which rules out a ramp that is late or
        // already finished.
        Assert.True(after[(AudioMixer.RampFrames / 2) * 2] < Level && after[(AudioMixer.RampFrames / 2) * 2] > Level * to, "halfway through the ramp");
        // The target must be reached by frame RampFrames and held to the last frame, 799. For 0.3
        // that is 0.8 x 0.3 = 0.24.
        Assert.Equal(Level * to, after[AudioMixer.RampFrames * 2], 6);
        Assert.Equal(Level * to, after[1598], 6);
    }

    [Fact]
    public void Master_volume_zero_mutes_everything_exactly()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "a", TestClips.Sine(4800, 10, 0.9f), loop: true, category: "Music");
        TestClips.Add(mixer, "b", TestClips.Square(4800, 30), loop: true);
        mixer.Play("a");
        mixer.Play("b");
        TestClips.Render(mixer, 800, 800);

        mixer.masterVolume = 0f;
        // This render is discarded because it contains the ramp down to zero; the next one must be
        // exactly silent.
        TestClips.Render(mixer, 800, 800);
        var muted = TestClips.Render(mixer, 4800, 800);

        Assert.All(muted, s => Assert.Equal(0f, s));
        // Muted sounds keep their voices and go on playing, so raising the master again would not
        // need a new Play.
        Assert.Equal(2, mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void Volumes_are_kept_within_zero_and_one(float set, float expected)
    {
        var mixer = new AudioMixer();
        // The clip is silent because the test reads the properties back and never renders.
        TestClips.Add(mixer, "a", TestClips.Constant(10, 0f, 0f));
        var h = mixer.Play("a");

        h.volume = set;
        mixer.masterVolume = set;
        mixer.SetCategoryVolume("Sfx", set);

        Assert.Equal(expected, h.volume);
        Assert.Equal(expected, mixer.masterVolume);
        Assert.Equal(expected, mixer.GetCategoryVolume("Sfx"));
        // A category nobody has set reads as full volume instead of failing.
        Assert.Equal(1f, mixer.GetCategoryVolume("NeverSet"));
    }
}
