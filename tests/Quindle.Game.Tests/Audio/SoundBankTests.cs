/*
 * Checks the synthesized sound bank by measuring its samples: which items exist, how the loops
 * join, how effects start and end, and how loud everything gets. The fixture builds the bank once
 * and the tests only read it, apart from one that builds another to compare. Samples are
 * interleaved stereo at 48 kHz, so frame i holds floats 2i and 2i + 1; Peak takes its range in
 * floats, Rms in frames. Several tests write their measurements to the output, so a failure can be
 * judged by its numbers.
 */
using Quindle.Content.Audio;
using Xunit.Abstractions;

namespace Quindle.GameTests.Audio;

// One collection, so the heavy renders never run alongside the build-time measurement.
[Collection("Audio")]
public sealed class SoundBankTests(SoundBankFixture bank, ITestOutputHelper output) : IClassFixture<SoundBankFixture>
{
    /// <summary>
    /// The order matters: each loop is joined to the next one here, and the last to the first.
    /// </summary>
    private static readonly string[] Loops = ["loop1", "loop2", "loop3", "loop4"];

    /// <summary>
    /// The music pieces carry no loop flag despite their names, as each is made to run into the
    /// next; Waves alone repeats by itself.
    /// </summary>
    [Theory]
    [InlineData("loop1", "Music", false)]
    [InlineData("loop2", "Music", false)]
    [InlineData("loop3", "Music", false)]
    [InlineData("loop4", "Music", false)]
    [InlineData("Waves", "Ambience", true)]
    [InlineData("BreakFloorOne", "Sfx", false)]
    [InlineData("BreakFloorChain", "Sfx", false)]
    [InlineData("BreakFloorFever", "Sfx", false)]
    [InlineData("BreakFloorFeverEnd", "Sfx", false)]
    [InlineData("Break100", "Sfx", false)]
    [InlineData("Bounce100", "Sfx", false)]
    [InlineData("Glasses", "Sfx", false)]
    [InlineData("Average", "Sfx", false)]
    [InlineData("Best", "Sfx", false)]
    [InlineData("BreakTitle", "Sfx", false)]
    [InlineData("Button", "Sfx", false)]
    public void Every_item_is_present_with_its_category_and_loop_flag(string name, string category, bool loop)
    {
        var item = bank.Get(name);
        Assert.Equal(category, item.Category);
        Assert.Equal(loop, item.Loop);
        Assert.True(item.Samples.Length > 0 && item.Samples.Length % 2 == 0, "interleaved stereo");
        Assert.InRange(item.Volume, 0.05f, 1f);
    }

    [Fact]
    public void Names_are_unique_and_nothing_else_is_built()
    {
        var names = new HashSet<string>();
        foreach (var item in bank.Items)
        {
            Assert.True(names.Add(item.Name), $"duplicate {item.Name}");
        }
        // The theory above lists sixteen names, so the two tests together leave no room for an
        // extra item. Adding a sound means changing both.
        Assert.Equal(16, names.Count);
        Assert.Equal(Loops, SoundBank.MusicLoops);
    }

    [Fact]
    public void Every_loop_is_a_whole_number_of_bars_at_105_bpm()
    {
        // Four beats of 48000 × 60 / 105 frames, about 109714.29. That is not a whole number, so a
        // length may be off by up to one frame: four bars come to 438857.14 and may be stored as
        // 438857.
        double bar = 48000.0 * 60 / 105 * 4;
        foreach (string name in Loops)
        {
            int frames = bank.Get(name).Frames;
            double bars = Math.Round(frames / bar);
            // Without this an empty loop would pass as zero bars.
            Assert.True(bars >= 1, name);
            Assert.True(Math.Abs(frames - bars * bar) <= 1.0, $"{name}: {frames} frames is not a whole number of bars");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Music_loops_chain_into_the_next_without_a_jump(int index)
    {
        var current = bank.Get(Loops[index]).Samples;
        var next = bank.Get(Loops[(index + 1) % Loops.Length]).Samples;
        // The calmer of the two loops sets the limit, so a lively neighbour cannot excuse a jump.
        float typical = Math.Min(Steps.Percentile(current, 0.99), Steps.Percentile(next, 0.99));
        float join = Steps.Join(current, next);
        output.WriteLine($"{Loops[index]} -> next: join {join:F5}, 99th percentile step {typical:F5}");
        Assert.True(join <= typical, $"join {join} is larger than a typical step {typical}");
    }

    [Theory]
    [InlineData("loop1")]
    [InlineData("loop2")]
    [InlineData("loop3")]
    [InlineData("loop4")]
    [InlineData("Waves")]
    public void Nothing_inside_a_loop_clicks(string name)
    {
        // A click is a kink far sharper than anything the instruments themselves make:
        // compare the sharpest bend of the waveform with the rare-but-normal ones.
        var s = bank.Get(name).Samples;
        int frames = s.Length / 2;
        // The first and last frames lack a neighbour on one side, hence frames - 2 bends for each
        // channel.
        var bends = new float[(frames - 2) * 2];
        for (int i = 1; i < frames - 1; i++)
        {
            for (int c = 0; c < 2; c++)
            {
                // The second difference is 0 on a straight line, however steep. In 0, 0, 0.5, 0.5
                // it is 0.5 on both sides of the step, so a jump stands out from a fast but smooth
                // wave.
                bends[2 * (i - 1) + c] = Math.Abs(s[2 * (i + 1) + c] - 2 * s[2 * i + c] + s[2 * (i - 1) + c]);
            }
        }
        Array.Sort(bends);
        // Among 800,000 bends this is the one with 80 above it. Taking the limit from the loop
        // itself lets bright and soft sounds share one rule.
        float rare = bends[(int)(0.9999 * (bends.Length - 1))];
        float sharpest = bends[^1];
        output.WriteLine($"{name}: sharpest bend {sharpest:F4}, 1 in 10000 {rare:F4}");
        Assert.True(sharpest < 2 * rare, $"{name}: a bend of {sharpest} against {rare}");
    }

    [Fact]
    public void Music_does_not_stop_or_fade_out_at_the_loop_ends()
    {
        // A fade to silence at a join would also be seamless, but it would be heard as a gap.
        foreach (string name in Loops)
        {
            var s = bank.Get(name).Samples;
            // 4800 frames are a tenth of a second, here at the start and below at the end.
            Assert.True(Rms(s, 0, 4800) > 0.02, $"{name} starts near silence");
            Assert.True(Rms(s, s.Length / 2 - 4800, 4800) > 0.02, $"{name} ends near silence");
        }
    }

    [Fact]
    public void Waves_loop_onto_themselves_without_a_jump()
    {
        var item = bank.Get("Waves");
        var s = item.Samples;
        float typical = Steps.Percentile(s, 0.99);
        // Waves is followed by itself, so its end is measured against its own beginning.
        float join = Steps.Join(s, s);
        output.WriteLine($"Waves: {item.Seconds:F2} s, join {join:F5}, 99th percentile step {typical:F5}");
        Assert.InRange(item.Seconds, 8, 16);
        Assert.True(join <= typical, $"join {join} is larger than a typical step {typical}");
        Assert.True(Rms(s, 0, 4800) > 0.01 && Rms(s, s.Length / 2 - 4800, 4800) > 0.01, "no fade to silence at the join");
    }

    [Theory]
    [InlineData("BreakFloorOne")]
    [InlineData("BreakFloorChain")]
    [InlineData("BreakFloorFever")]
    [InlineData("BreakFloorFeverEnd")]
    [InlineData("Break100")]
    [InlineData("Bounce100")]
    [InlineData("Glasses")]
    [InlineData("Average")]
    [InlineData("Best")]
    [InlineData("BreakTitle")]
    [InlineData("Button")]
    public void Effects_are_short_ramp_in_from_zero_and_end_on_exact_zero(string name)
    {
        var item = bank.Get(name);
        var s = item.Samples;
        Assert.InRange(item.Seconds, 0.1, 1.2);
        // The first frame of both channels; starting away from zero would be heard as a click.
        Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[1]) < 1e-3f, "starts at zero");
        // The attack ramp is over within 3 ms: the effect is already sounding by then.
        Assert.True(Peak(s, 0, 2 * 144) > 0.05f, "sounds within 3 ms");
        // The first 24 frames (0.5 ms) are part of the first 144 (3 ms), so a strictly smaller
        // peak means the loudest point comes after 0.5 ms.
        Assert.True(Peak(s, 0, 2 * 24) < Peak(s, 0, 2 * 144), "ramps up rather than jumping in");
        // The last two floats are the two channels of the final frame, which must be exactly zero
        // so that the sound stops without a step.
        Assert.Equal(0f, s[^1]);
        Assert.Equal(0f, s[^2]);
        // A clean decay: the last 20 ms are already quiet before the final fade.
        Assert.True(Peak(s, s.Length - 2 * 960, 2 * 960) < 0.25f * Peak(s, 0, s.Length), "decays before the end");
    }

    [Fact]
    public void No_sample_clips_and_music_leaves_headroom()
    {
        foreach (var item in bank.Items)
        {
            // Taken from the samples as stored; the item's Volume is not applied.
            float peak = Peak(item.Samples, 0, item.Samples.Length);
            output.WriteLine($"{item.Name,-20} peak {peak:F3}");
            Assert.True(peak <= 1f, $"{item.Name} peaks at {peak}");
            Assert.True(peak > 0.1f, $"{item.Name} is nearly silent");
            if (item.Category == "Music")
            {
                Assert.True(peak < 0.7f, $"{item.Name} peaks at {peak}");
            }
        }
    }

    [Fact]
    public void Every_build_gives_the_same_samples()
    {
        // Randomness without a fixed seed, or any dependence on timing, would show up as a
        // differing sample. The order of the items must repeat as well.
        var again = SoundBank.Build();
        Assert.Equal(bank.Items.Count, again.Count);
        for (int i = 0; i < again.Count; i++)
        {
            Assert.Equal(bank.Items[i].Name, again[i].Name);
            Assert.True(bank.Items[i].Samples.AsSpan().SequenceEqual(again[i].Samples), $"{again[i].Name} differs");
        }
    }

    /// <summary>
    /// The largest absolute value in a range given in floats, so callers double their frame
    /// numbers. A count of 0 gives 0.
    /// </summary>
    private static float Peak(float[] s, int from, int count)
    {
        float peak = 0;
        for (int i = from; i < from + count; i++)
        {
            peak = Math.Max(peak, Math.Abs(s[i]));
        }
        return peak;
    }

    /// <summary>
    /// The root mean square of both channels together over a range given in frames. It needs at
    /// least one frame, since 0 / 0 would give NaN.
    /// </summary>
    private static double Rms(float[] s, int fromFrame, int frames)
    {
        double sum = 0;
        for (int i = fromFrame * 2; i < (fromFrame + frames) * 2; i++)
        {
            sum += s[i] * (double)s[i];
        }
        return Math.Sqrt(sum / (frames * 2));
    }
}
