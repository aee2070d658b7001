using System.Numerics;
using System.Runtime.InteropServices;

namespace Quindle.Engine.Audio;

/// <summary>
/// Keeps the mix under a ceiling: the gain drops at once on a sample that would exceed it
/// (no lookahead, so nothing ever clips) and recovers smoothly. Below the ceiling with the
/// gain recovered, samples pass bit for bit.
/// </summary>
internal sealed class MasterLimiter
{
    public const float Ceiling = 0.98f;

    // A 50 ms release: slow enough not to pump on a bass note.
    private static readonly float ReleaseCoefficient = 1f - MathF.Exp(-1f / (0.05f * AudioMixer.SampleRate));

    // The release aims a little past the gain it needs and stops there, so it lands on
    // exactly 1 in finite time (about 0.3 s after 18 dB of reduction) without a final step.
    private const float ReleaseOvershoot = 0.002f;

    private float gain = 1f;

    public float Gain => gain;

    /// <summary>Limits the block in place and returns its largest absolute sample afterwards.</summary>
    public float Process(Span<float> interleaved)
    {
        // With the gain recovered and the whole block under the ceiling nothing changes: only the peak is needed.
        if (gain == 1f && PeakIfUnderCeiling(interleaved) is var quiet && quiet >= 0f)
        {
            return quiet;
        }

        var peak = 0f;
        var g = gain;
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            var l = interleaved[i];
            var r = interleaved[i + 1];
            var level = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            var needed = level > Ceiling ? Ceiling / level : 1f;
            if (needed < g)
            {
                g = needed;
            }
            else if (g < needed)
            {
                g = MathF.Min(needed, g + ((needed + ReleaseOvershoot - g) * ReleaseCoefficient));
            }

            if (g < 1f)
            {
                l *= g;
                r *= g;

                // Ceiling / level can round a hair above the ceiling.
                l = Math.Clamp(l, -Ceiling, Ceiling);
                r = Math.Clamp(r, -Ceiling, Ceiling);
                interleaved[i] = l;
                interleaved[i + 1] = r;
                level = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            }

            if (level > peak)
            {
                peak = level;
            }
        }

        gain = g;
        return peak;
    }

    /// <summary>The block's largest absolute sample when every sample is at most the ceiling; -1 otherwise (a NaN too).</summary>
    private static float PeakIfUnderCeiling(ReadOnlySpan<float> samples)
    {
        var i = 0;
        var peak = 0f;
        if (Vector.IsHardwareAccelerated && samples.Length >= Vector<float>.Count)
        {
            var ceiling = new Vector<float>(Ceiling);
            var most = Vector<float>.Zero;
            ref var start = ref MemoryMarshal.GetReference(samples);
            var last = samples.Length - Vector<float>.Count;
            for (; i <= last; i += Vector<float>.Count)
            {
                var level = Vector.Abs(Vector.LoadUnsafe(ref start, (nuint)i));
                if (!Vector.LessThanOrEqualAll(level, ceiling))
                {
                    return -1f;
                }

                most = Vector.Max(most, level);
            }

            for (var k = 0; k < Vector<float>.Count; k++)
            {
                peak = MathF.Max(peak, most[k]);
            }
        }

        for (; i < samples.Length; i++)
        {
            var level = MathF.Abs(samples[i]);
            if (!(level <= Ceiling))
            {
                return -1f;
            }

            peak = MathF.Max(peak, level);
        }

        return peak;
    }
}
