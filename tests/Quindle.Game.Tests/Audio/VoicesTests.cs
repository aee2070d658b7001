using Quindle.Game.Content.Audio;
using Xunit.Abstractions;

namespace Quindle.Game.Tests.Audio;

public sealed class VoicesTests(ITestOutputHelper output)
{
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
        int channels = Voices.IsStereo(instrument) ? 2 : 1;
        var s = new float[Voices.Length(note) * channels];
        Voices.Render(note, 0, s);

        float peak = 0, worst = 0;
        int at = 0;
        for (int i = 0; i < s.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(s[i]));
        }
        for (int i = channels; i < s.Length; i++)
        {
            float step = Math.Abs(s[i] - s[i - channels]);
            if (step > worst)
            {
                worst = step;
                at = i / channels;
            }
        }
        output.WriteLine($"{instrument}: peak {peak:F3}, largest step {worst:F3} at frame {at}");
        Assert.True(Math.Abs(s[0]) < 0.02f * peak, "starts from silence");
        Assert.Equal(0f, s[^1]);
        // Noise moves by large steps by nature; a tone never jumps by a third of its peak.
        if (tonal)
        {
            Assert.True(worst < peak / 3, $"a jump of {worst} at frame {at}");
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
        int channels = Voices.IsStereo(instrument) ? 2 : 1;
        var whole = new float[Voices.Length(note) * channels];
        Voices.Render(note, 0, whole);
        int offset = blocks * Voices.SeekBlock;
        var part = new float[1000 * channels];
        Voices.Render(note, offset, part);
        Assert.True(part.AsSpan().SequenceEqual(whole.AsSpan(offset * channels, part.Length)));
    }

    private static NoteEvent Note(Instrument instrument) => instrument switch
    {
        Instrument.Pad => new NoteEvent(instrument, 0, 2 * 27429, 0, 0.1f, 0, 7u, [54, 57, 61, 64]),
        Instrument.Bass => new NoteEvent(instrument, 0, 13714, 38, 0.5f, 0, 7u),
        _ => new NoteEvent(instrument, 0, 13714, 76, 0.5f, 0, 7u),
    };
}
