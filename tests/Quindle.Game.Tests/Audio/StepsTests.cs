namespace Quindle.GameTests.Audio;

public sealed class StepsTests
{
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.25, true)]
    [InlineData(0.6, true)]
    public void A_tone_cut_away_from_its_period_shows_as_a_jump(double extraCycle, bool jumps)
    {
        // The join measure the music tests rely on: a 200 Hz tone looped after a whole
        // number of cycles joins cleanly; cut part-way through a cycle it clicks.
        int frames = (int)Math.Round((48 + extraCycle) * 240);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            s[2 * i] = s[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * i / 240f);
        }
        Assert.Equal(jumps, Steps.Join(s, s) > Steps.Percentile(s, 0.99));
    }
}
