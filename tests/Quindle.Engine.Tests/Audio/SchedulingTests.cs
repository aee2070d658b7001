/*
 * Checks that Schedule starts one sound on the very sample after another ends, whatever the block
 * size and the first sound's pitch. The tests play a first clip, chain others behind its handle
 * and compare the rendered samples with the clips themselves. Others cover cancelling a chain,
 * following a sound that has already ended, using handles again and the calls that must be
 * refused.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class SchedulingTests
{
    /// <summary>
    /// Frames rendered before the first clip is played: frame 122 is the last silent one and frame
    /// 123 the first with sound.
    /// </summary>
    private const int PreRoll = 123;
    private const int FirstFrames = 1000;

    /// <summary>
    /// Block size and pitch of the first clip. A block of 1111 frames is longer than the clip of
    /// 1000, so start and hand-over share one block.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(7, 1.0f)]
    [InlineData(800, 1.0f)]
    [InlineData(1111, 1.0f)]
    [InlineData(7, 1.5f)]
    [InlineData(256, 1.5f)]
    [InlineData(800, 1.5f)]
    [InlineData(333, 0.75f)]
    public void Scheduled_item_starts_on_the_sample_after_the_last_of_the_first(int blockFrames, float firstPitch)
    {
        var mixer = new AudioMixer();
        var first = TestClips.Ramp(FirstFrames, 0.1f, 0.0004f);
        var second = TestClips.Constant(500, 0.7f, -0.6f);
        TestClips.Add(mixer, "first", first);
        TestClips.Add(mixer, "second", second);

        // Silence first, so the start and the hand-over both fall inside blocks.
        var output = new float[(PreRoll + 3000) * 2];
        mixer.Render(output.AsSpan(0, PreRoll * 2));
        var a = mixer.Play("first");
        a.pitch = firstPitch;
        var b = mixer.Schedule("second", a);
        Assert.True(b.isScheduled);
        for (var done = PreRoll; done < output.Length / 2; done += blockFrames)
        {
            // Cuts the last block to what is left: with 800 the blocks are 800, 800, 800 and 600
            // frames.
            var n = Math.Min(blockFrames, (output.Length / 2) - done);
            mixer.Render(output.AsSpan(done * 2, n * 2));
        }

        // The first sounds while its read position k * pitch is inside the clip.
        var firstCount = (int)Math.Ceiling(FirstFrames / (double)firstPitch);
        // At pitch 1.5 the first clip sounds for 667 frames, 1000 / 1.5 rounded up, so its last
        // frame is 123 + 667 - 1 = 789.
        var last = PreRoll + firstCount - 1;
        Assert.Equal(0f, output[(PreRoll - 1) * 2]);
        Assert.NotEqual(0f, output[PreRoll * 2]);
        var lastPosition = (firstCount - 1) * (double)firstPitch;
        var lastIndex = (int)lastPosition;
        // Blends the two clip frames around the last read position. At pitch 0.75 this is 1333 *
        // 0.75 = 999.75, and Min keeps the neighbour at frame 999 instead of reading past the
        // clip.
        var expectedLast = first[lastIndex * 2] + ((first[Math.Min(lastIndex + 1, FirstFrames - 1) * 2] - first[lastIndex * 2]) * (float)(lastPosition - lastIndex));
        Assert.Equal(expectedLast, output[last * 2], 5);
        // The second clip's right channel is -0.6, so a value strictly between that and 0 is not
        // yet from the second clip.
        Assert.True(output[(last * 2) + 1] < 0f && output[(last * 2) + 1] > -0.6f, "the last frame still belongs to the first clip");

        // The second follows at once, unfaded and bit for bit, then silence.
        for (var j = 0; j < 500; j++)
        {
            Assert.Equal(second[2 * j], output[(last + 1 + j) * 2]);
            Assert.Equal(second[(2 * j) + 1], output[((last + 1 + j) * 2) + 1]);
        }

        // The second clip fills frames last + 1 to last + 500, so this is the first frame after
        // it.
        Assert.Equal(0f, output[(last + 501) * 2]);
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
    }

    [Theory]
    [InlineData(800)]
    [InlineData(97)]
    [InlineData(4096)]
    public void A_chain_of_scheduled_clips_is_bit_identical_to_the_clips_laid_end_to_end(int blockFrames)
    {
        var mixer = new AudioMixer();

        // The later clips start loud: a hand-over must not fade them in.
        var clips = new[]
        {
            TestClips.Sine(1500, 3, 0.6f),
            TestClips.Ramp(1234, 0.5f, -0.0003f),
            TestClips.Constant(901, -0.45f, 0.3f),
            TestClips.Sine(777, 1, 0.9f),
        };
        for (var i = 0; i < clips.Length; i++)
        {
            TestClips.Add(mixer, "part" + i, clips[i], category: "Music");
        }

        var previous = mixer.Play("part0");
        for (var i = 1; i < clips.Length; i++)
        {
            // Each clip follows the handle just returned, so the whole chain is set up before the
            // first block is rendered.
            previous = mixer.Schedule("part" + i, previous);
        }

        // The clips are interleaved stereo, so joining their samples gives the exact output
        // expected: 4412 frames. The 100 extra frames rendered must be silent.
        var expected = clips.SelectMany(c => c).ToArray();
        var output = TestClips.Render(mixer, (expected.Length / 2) + 100, blockFrames);

        Assert.Equal(expected, output.AsSpan(0, expected.Length).ToArray());
        Assert.All(output.AsSpan(expected.Length).ToArray(), s => Assert.Equal(0f, s));
        Assert.False(previous.isPlaying);
    }

    [Fact]
    public void Scheduled_handle_reports_zero_time_until_its_first_sample_is_rendered()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "first", TestClips.Sine(1000, 2, 0.5f));
        TestClips.Add(mixer, "second", TestClips.Sine(2000, 2, 0.5f));
        var a = mixer.Play("first");
        var b = mixer.Schedule("second", a);

        // The first clip ends exactly with the second block, so no sample of the second has been
        // rendered. Until then its handle counts as both scheduled and playing.
        TestClips.Render(mixer, 1000, 500);
        Assert.True(b.isScheduled);
        Assert.True(b.isPlaying);
        Assert.Equal(0f, b.time);

        TestClips.Render(mixer, 480, 480);
        Assert.False(b.isScheduled);
        // Time counts from the clip's own first sample: 480 frames are 0.01 s.
        Assert.Equal(480f / AudioMixer.SampleRate, b.time, 6);
    }

    [Fact]
    public void Stopping_the_first_cancels_what_was_scheduled_after_it()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "first", TestClips.Constant(2000, 0.5f, 0.5f));
        TestClips.Add(mixer, "second", TestClips.Constant(2000, 0.5f, 0.5f));
        TestClips.Add(mixer, "third", TestClips.Constant(2000, 0.5f, 0.5f));
        var a = mixer.Play("first");
        var b = mixer.Schedule("second", a);
        var c = mixer.Schedule("third", b);
        TestClips.Render(mixer, 800, 800);

        // Cancels the whole chain: c follows b and not a directly, yet both end at once, before
        // anything more is rendered.
        a.Stop();

        Assert.False(b.isPlaying);
        Assert.False(c.isPlaying);
        var after = TestClips.Render(mixer, 6000, 800);
        // The first StopFrames frames are left out, since the stopped sound may still be fading
        // there.
        Assert.All(after.AsSpan(AudioMixer.StopFrames * 2).ToArray(), s => Assert.Equal(0f, s));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Scheduling_after_a_sound_that_already_ended_starts_with_the_next_block()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "first", TestClips.Constant(100, 0.5f, 0.5f));
        TestClips.Add(mixer, "second", TestClips.Ramp(100, 0f, 0.001f));
        var a = mixer.Play("first");
        TestClips.Render(mixer, 800, 800);
        Assert.False(a.isPlaying);

        var b = mixer.Schedule("second", a);

        // There is nothing left to wait for, so the sound is active at once instead of scheduled.
        Assert.False(b.isScheduled);
        var output = TestClips.Render(mixer, 200, 200);
        // Index 2 is the left sample of frame 1, where the ramp is at 0.001. Index 200 belongs to
        // frame 100, just past the clip's end.
        Assert.Equal(0.001f, output[2], 6);
        Assert.Equal(0f, output[200]);
    }

    [Fact]
    public void Schedule_rejects_a_handle_of_another_mixer()
    {
        var one = new AudioMixer();
        var other = new AudioMixer();
        TestClips.Add(one, "x", TestClips.Constant(10, 0f, 0f));
        // Both mixers know the name, so the foreign handle is the only reason to refuse the call.
        TestClips.Add(other, "x", TestClips.Constant(10, 0f, 0f));
        var foreign = other.Play("x");

        Assert.Throws<ArgumentException>(() => one.Schedule("x", foreign));
    }

    /// <summary>A chain of three clips round and round, scheduled with new handles or with each clip's handle again.</summary>
    private static float[] Chain(bool reuse, int blockFrames, out int handles)
    {
        var mixer = new AudioMixer();
        for (var c = 0; c < 3; c++)
        {
            TestClips.Add(mixer, "part" + c, TestClips.Sine(300 + (97 * c), 3 + c, 0.2f + (0.1f * c)), category: "Music");
        }

        // A short sound on top steals nothing but shares the voices.
        TestClips.Add(mixer, "blip", TestClips.Constant(50, 0.3f, -0.3f));
        var output = new float[16000 * 2];
        var kept = new SoundHandle?[3];
        var seen = new HashSet<SoundHandle>();
        var current = mixer.Play("part0");
        kept[0] = current;
        var next = 1;
        for (var done = 0; done < output.Length / 2; done += blockFrames)
        {
            // Schedules the next clip once the current one has started or ended, so at most one
            // clip waits at a time.
            if (current.time > 0f || !current.isPlaying)
            {
                var spare = kept[next];
                // A kept handle is used again only when its sound has ended. In the first round
                // the handles for parts 1 and 2 do not exist yet, so these are scheduled by name
                // even with reuse on.
                var scheduled = reuse && spare is not null && !spare.isPlaying ? mixer.Schedule(spare, current) : mixer.Schedule("part" + next, current);
                kept[next] = scheduled;
                seen.Add(scheduled);
                current = scheduled;
                next = (next + 1) % 3;
            }

            // Blips start at blocks whose first frame is a multiple of 700: with blocks of 800 at
            // frames 0, 5600 and 11200.
            if (done % 700 == 0)
            {
                mixer.Play("blip");
            }

            mixer.Render(output.AsSpan(done * 2, Math.Min(blockFrames, (output.Length / 2) - done) * 2));
        }

        handles = seen.Count;
        return output;
    }

    [Theory]
    [InlineData(64)]
    [InlineData(800)]
    public void A_chain_that_schedules_its_clips_handles_again_sounds_as_one_with_new_handles(int blockFrames)
    {
        // Both runs use the same block size because Chain schedules at block starts; another size
        // would move those moments.
        var fresh = Chain(reuse: false, blockFrames, out var made);
        var again = Chain(reuse: true, blockFrames, out var kept);

        Assert.Equal(fresh, again);
        // More than nine hand-overs mean that the three clips went round more than three times, so
        // handles really were used again.
        Assert.True(made > 9, $"only {made} hand-overs");
        // The three are the handle that Play returned for part 0 and one each for parts 1 and 2.
        Assert.Equal(3, kept);
    }

    [Fact]
    public void A_sounding_handle_cannot_be_scheduled_again()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "a", TestClips.Constant(500, 0.5f, 0.5f));
        var a = mixer.Play("a");
        var b = mixer.Play("a");

        Assert.Throws<InvalidOperationException>(() => mixer.Schedule(b, a));
        // Here b is still sounding and also belongs to another mixer; the exception type shows
        // that the foreign handle is what gets reported.
        Assert.Throws<ArgumentException>(() => new AudioMixer().Schedule(b, a));
    }
}
