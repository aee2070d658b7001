namespace Quindle.GameTests.Audio;

/// <summary>
/// Sample-to-sample jumps, per channel, of interleaved stereo audio: the measure used to
/// tell a seamless join from a click.
/// </summary>
internal static class Steps
{
    /// <summary>Largest jump across the join from the end of <paramref name="a"/> to the start of <paramref name="b"/>.</summary>
    public static float Join(float[] a, float[] b) =>
        Math.Max(Math.Abs(b[0] - a[^2]), Math.Abs(b[1] - a[^1]));

    /// <summary>The jump that only the given fraction of steps inside the buffer exceed.</summary>
    public static float Percentile(float[] samples, double fraction)
    {
        int frames = samples.Length / 2;
        var steps = new float[(frames - 1) * 2];
        for (int i = 0; i < frames - 1; i++)
        {
            steps[2 * i] = Math.Abs(samples[2 * i + 2] - samples[2 * i]);
            steps[2 * i + 1] = Math.Abs(samples[2 * i + 3] - samples[2 * i + 1]);
        }
        Array.Sort(steps);
        return steps[(int)(fraction * (steps.Length - 1))];
    }
}
