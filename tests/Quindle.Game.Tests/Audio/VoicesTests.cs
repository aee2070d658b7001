/*
 * Renders one note per instrument through Voices and judges the raw samples. The first test scans
 * a whole render for silence at its ends and sudden steps; the second renders again from a later
 * offset and compares that with the same stretch of the whole. Both take their note from the Note
 * helper and size the buffer as frames times channels, laid out planar, so side c starts at c *
 * frames.
 */
using Quindle.Content.Audio;
using Xunit.Abstractions;

namespace Quindle.GameTests.Audio;

// One collection, so the heavy renders never run alongside the build-time measurement.
[Collection("Audio")]
public sealed class VoicesTests(ITestOutputHelper output)
{
    /// <summary>
    /// The tonal flag gates the step limit alone: Clap and Shaker must still sound, start near
    /// silence and end on zero.
    /// </summary>
    [Theory]
    [InlineData("Kick", true)]
    [InlineData("Clap", false)]
    [InlineData("Shaker", false)]
    [InlineData("Pad", true)]
    [InlineData("Bass", true)]
    [InlineData("Pluck", true)]
    [InlineData("Bell", true)]
    public void Every_voice_fades_in_and_out_without_a_jump(string voice, bool tonal)
    {
        var instrument = Enum.Parse<Instrument>(voice);
        var note = Note(instrument);
        int frames = Voices.Length(note);
        int channels = Voices.IsStereo(instrument) ? 2 : 1;
        var all = new float[frames * channels];
        Voices.Render(note, 0, all);

        // Stereo voices render planar: each side is checked as a voice of its own.
        for (int c = 0; c < channels; c++)
        {
            var s = all.AsSpan(c * frames, frames);
            float peak = 0, worst = 0;
            int at = 0;
            for (int i = 0; i < frames; i++)
            {
                peak = Math.Max(peak, Math.Abs(s[i]));
                float step = i > 0 ? Math.Abs(s[i] - s[i - 1]) : 0;
                if (step > worst)
                {
                    worst = step;
                    at = i;
                }
            }
            output.WriteLine($"{instrument} side {c}: peak {peak:F3}, largest step {worst:F3} at frame {at}");
            Assert.True(peak > 0, "sounds");
            // The bound scales with loudness: a peak of 0.5 allows a first sample below 0.01. The
            // last sample gets no such tolerance.
            Assert.True(Math.Abs(s[0]) < 0.02f * peak, "starts from silence");
            Assert.Equal(0f, s[^1]);
            // Noise moves by large steps by nature; a tone never jumps by a third of its peak.
            if (tonal)
            {
                Assert.True(worst < peak / 3, $"a jump of {worst} at frame {at}");
            }
        }
    }

    [Theory]
    [InlineData("Pad", 1)]
    [InlineData("Pad", 300)]
    [InlineData("Bell", 3)]
    [InlineData("Bell", 50)]
    public void Seekable_voices_render_the_same_samples_from_a_block_boundary(string voice, int blocks)
    {
        var instrument = Enum.Parse<Instrument>(voice);
        Assert.True(Voices.CanSeek(instrument));
        var note = Note(instrument);
        int frames = Voices.Length(note);
        int channels = Voices.IsStereo(instrument) ? 2 : 1;
        var whole = new float[frames * channels];
        Voices.Render(note, 0, whole);
        int offset = blocks * Voices.SeekBlock;
        // The offset plus these 1000 frames must fit inside the note, or slicing the whole render
        // throws.
        const int count = 1000;
        var part = new float[count * channels];
        Voices.Render(note, offset, part);
        for (int c = 0; c < channels; c++)
        {
            // Compares exactly, without tolerance. The two buffers have different strides: side 1
            // starts at 1000 in the part but at frames + offset in the whole.
            Assert.True(part.AsSpan(c * count, count).SequenceEqual(whole.AsSpan(c * frames + offset, count)), $"side {c}");
        }
    }

    private static NoteEvent Note(Instrument instrument) => instrument switch
    {
        Instrument.Pad => new NoteEvent(instrument, 0, 2 * 27429, 0, 0.1f, 0, 7u, [54, 57, 61, 64]),
        Instrument.Bass => new NoteEvent(instrument, 0, 13714, 38, 0.5f, 0, 7u),
        _ => new NoteEvent(instrument, 0, 13714, 76, 0.5f, 0, 7u),
    };
}
