/*
 * Checks one-shot sounds, whose handles go stale when their slot passes to a later sound. One test
 * compares them with sounds started by Play. The others let slots be used again and check that an
 * old OneShot reads neutral values and cannot touch the new sound. The last covers a OneShot that
 * never had a sound.
 */
using Quindle.Engine.Audio;
using Quindle.Testing;

namespace Quindle.Engine.Tests.Audio;

public class OneShotTests
{
    /// <summary>
    /// What is done through the stale one-shot; Nothing is the control case.
    /// </summary>
    public enum Poke
    {
        Nothing,
        Stop,
        Quieten,
        Bend,
    }

    /// <summary>
    /// The last number is the block after which all sounds stop. -1 matches no block, and 0 stops
    /// the bed before the hit has started.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, -1)]
    [InlineData(1.3f, 0.4f, -1)]
    [InlineData(0.7f, 1f, 3)]
    [InlineData(1f, 0.25f, 0)]
    [InlineData(2f, 0.6f, 1)]
    public void A_one_shot_sounds_exactly_as_a_kept_handle_started_the_same_way(float pitch, float volume, int stopAfterBlock)
    {
        var kept = Mix(useOneShot: false, pitch, volume, stopAfterBlock);
        var shot = Mix(useOneShot: true, pitch, volume, stopAfterBlock);

        Assert.Equal(kept, shot);
        // Two silent results would pass the comparison, so some sound is required.
        Assert.Contains(shot, s => s != 0f);
    }

    private static float[] Mix(bool useOneShot, float pitch, float volume, int stopAfterBlock)
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "bed", TestClips.Sine(4800, 3, 0.2f), loop: true, category: "Music");
        TestClips.Add(mixer, "hit", TestClips.Sine(2400, 7, 0.3f));
        TestClips.Add(mixer, "tick", TestClips.Ramp(500, 0.1f, 0.0005f));
        mixer.Play("bed");
        var output = new List<float>();
        for (var block = 0; block < 8; block++)
        {
            if (block == 1)
            {
                // Both branches make the same calls in the same order, so a difference in the
                // output can come only from how the sounds were started.
                if (useOneShot)
                {
                    var h = mixer.PlayOneShot("hit");
                    h.pitch = pitch;
                    h.volume = volume;
                    mixer.PlayOneShot("tick");
                }
                else
                {
                    var h = mixer.Play("hit");
                    h.pitch = pitch;
                    h.volume = volume;
                    mixer.Play("tick");
                }
            }

            output.AddRange(TestClips.Render(mixer, 300, 300));
            if (block == stopAfterBlock)
            {
                mixer.StopAll();
            }
        }

        return [.. output];
    }

    [Theory]
    [InlineData(Poke.Nothing)]
    [InlineData(Poke.Stop)]
    [InlineData(Poke.Quieten)]
    [InlineData(Poke.Bend)]
    public void A_one_shot_whose_slot_went_to_a_later_sound_leaves_that_sound_alone(Poke poke)
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "blip", TestClips.Constant(50, 0.1f, 0.1f));
        TestClips.Add(mixer, "hum", TestClips.Sine(4800, 5, 0.4f), loop: true);

        var first = mixer.PlayOneShot("blip");
        first.pitch = 1.7f;
        first.volume = 0.2f;
        TestClips.Render(mixer, 100, 100);
        // The blip has 50 frames and plays faster than normal, so 100 frames are enough to end it
        // and free its slot.
        Assert.False(first.isPlaying);

        // Every slot is used once more, then the next sound takes the first one's slot.
        for (var i = 1; i < AudioMixer.MaxVoices; i++)
        {
            // Each blip ends before the next one starts. With the first they make MaxVoices
            // sounds, which takes the choice of slot once round.
            mixer.PlayOneShot("blip");
            TestClips.Render(mixer, 100, 100);
        }

        var later = mixer.PlayOneShot("hum");
        later.volume = 0.5f;
        // Makes sure that the slot really is shared; without that the checks below would prove
        // nothing.
        Assert.Same(first.Handle, later.Handle);
        // Rendered before the poke, while later still has the volume it was given.
        var untouched = Twin(later);

        switch (poke)
        {
            case Poke.Stop:
                first.Stop();
                break;
            case Poke.Quieten:
                first.volume = 0f;
                break;
            case Poke.Bend:
                first.pitch = 2f;
                break;
        }

        Assert.False(first.isPlaying);
        // The stale one-shot reads 0, 1 and 1: neither the 0.2 and 1.7 it was given nor the later
        // sound's volume of 0.5.
        Assert.Equal(0f, first.time);
        Assert.Equal(1f, first.volume);
        Assert.Equal(1f, first.pitch);
        Assert.NotEqual(first, later);
        Assert.True(later.isPlaying);
        Assert.Equal(0.5f, later.volume);
        Assert.Equal(1f, later.pitch);
        // Uses the same length and block size as Twin, so the samples can be compared exactly.
        Assert.Equal(untouched, TestClips.Render(mixer, 600, 300));
        Assert.True(later.time > 0f);
    }

    /// <summary>What the later sound alone renders when nothing touches it.</summary>
    private static float[] Twin(OneShot later)
    {
        // A separate mixer, so the sound has no slot history and no stale one-shot beside it.
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "hum", TestClips.Sine(4800, 5, 0.4f), loop: true);
        var h = mixer.PlayOneShot("hum");
        h.volume = later.volume;
        return TestClips.Render(mixer, 600, 300);
    }

    [Fact]
    public void Stolen_one_shots_go_inert_while_the_sounds_in_their_slots_play_on_and_nothing_is_allocated()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "hum", TestClips.Sine(4800, 5, 0.01f), loop: true);
        // 40 more than there are voices, so the last 40 sounds must take slots from the first 40.
        // The array and the buffer are created before counting starts.
        var shots = new OneShot[AudioMixer.MaxVoices + 40];
        var buffer = new float[256 * 2];

        // Once round first, so that what is measured is the steady state.
        for (var i = 0; i < shots.Length; i++)
        {
            mixer.PlayOneShot("hum");
        }

        mixer.StopAll();
        mixer.Render(buffer);

        var before = AllocationCounter.Start();
        for (var i = 0; i < shots.Length; i++)
        {
            shots[i] = mixer.PlayOneShot("hum");
            // Gives each shot its own pitch, so reading it back shows whose sound a handle refers
            // to.
            shots[i].pitch = 1f + (i * 0.01f);
            mixer.Render(buffer);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);
        for (var i = 0; i < shots.Length; i++)
        {
            // The first 40 shots have lost their slots. Shot 39 was given a pitch of 1.39 but now
            // reads 1, while shot 40 still reads 1.4.
            var survives = i >= shots.Length - AudioMixer.MaxVoices;
            Assert.Equal(survives, shots[i].isPlaying);
            Assert.Equal(survives ? 1f + (i * 0.01f) : 1f, shots[i].pitch);
        }
    }

    [Fact]
    public void An_empty_one_shot_is_inert_yet_still_refuses_what_is_no_volume_or_pitch()
    {
        // No sound stands behind the default value: writes are dropped and reads give the neutral
        // values.
        var none = default(OneShot);

        none.Stop();
        none.volume = 0.3f;
        none.pitch = 1.5f;

        Assert.False(none.isPlaying);
        Assert.Equal(1f, none.volume);
        Assert.Equal(1f, none.pitch);
        // Arguments are checked even with no sound to apply them to, so a bad value is not hidden
        // by an empty one-shot.
        Assert.Throws<ArgumentOutOfRangeException>(() => none.volume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => none.pitch = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => none.pitch = float.PositiveInfinity);
    }
}
