using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

/// <summary>
/// The sea: low-passed noise whose brightness and level swell with slow waves, and a
/// soft foam hiss at each crest. Rendered a little longer than the loop, with the extra
/// tail crossfaded into the start, so the loop joins itself without a seam.
/// </summary>
internal static class Waves
{
    public const double Seconds = 12;

    private static readonly int Period = Dsp.Frames(Seconds);
    private static readonly int Overlap = Dsp.Frames(1.5);

    /// <summary>One side of the sea (0 left, 1 right), a little longer than the loop; the sides can render in parallel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] RenderSide(int side)
    {
        var dst = new float[Period + Overlap];
        Channel(dst, Period, side == 0 ? 11u : 23u, side == 0 ? 0f : 0.07f);
        return dst;
    }

    /// <summary>Crossfades the extra tail into the start and interleaves the two sides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Join(float[] left, float[] right)
    {
        int n = Period, overlap = Overlap;
        var output = new float[n * 2];
        float peak = 0;
        for (int i = 0; i < n; i++)
        {
            float l = left[i], r = right[i];
            if (i < overlap)
            {
                // Equal-power crossfade: the noise in the two parts is unrelated.
                float a = MathF.Sin(0.5f * MathF.PI * i / overlap);
                float b = MathF.Cos(0.5f * MathF.PI * i / overlap);
                l = l * a + left[n + i] * b;
                r = r * a + right[n + i] * b;
            }
            output[2 * i] = l;
            output[2 * i + 1] = r;
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
        }
        float gain = 0.45f / peak;
        for (int i = 0; i < output.Length; i++)
        {
            output[i] *= gain;
        }
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Channel(float[] dst, int period, uint seed, float offset)
    {
        var noise = new Noise(seed);
        var body = new Svf(400f, 0.6f);
        var foam = new Svf(3000f, 0.7f);
        float foamLp = 0;
        float brown = 0;
        for (int i = 0; i < dst.Length; i++)
        {
            // Two wave trains whose periods divide the loop, so the swell pattern repeats
            // exactly once per loop.
            float u = (float)(i % period) / period + offset;
            float swell = 0.6f * Wave(u * 3f) + 0.4f * Wave(u * 2f + 0.37f);
            if ((i & 31) == 0)
            {
                body.Set(180f + 1500f * swell * swell, 0.6f);
                foam.Set(2200f + 1200f * swell, 0.7f);
            }
            float white = noise.Next();
            brown = brown * 0.985f + white * 0.15f;
            body.Process(white * 0.6f + brown);
            foam.Process(white);
            foamLp += 0.35f * (foam.High - foamLp);
            float crest = swell * swell * swell;
            dst[i] = body.Low * (0.18f + 0.82f * swell) + foamLp * crest * 0.35f;
        }
    }

    /// <summary>One wave per unit of <paramref name="u"/>: a quick rise, then a long fall.</summary>
    private static float Wave(float u)
    {
        u -= MathF.Floor(u);
        if (u < 0.3f)
        {
            return Dsp.Smooth(u / 0.3f);
        }
        float fall = 1f - (u - 0.3f) / 0.7f;
        return Dsp.Smooth(fall) * Dsp.Smooth(fall);
    }
}
