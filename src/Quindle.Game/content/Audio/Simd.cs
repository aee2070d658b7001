/*
 * Mixes one float buffer into another and soft-clips a buffer in place, with vectors for the bulk
 * and a scalar loop for the rest. The methods share no state.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quindle.Content.Audio;

/// <summary>The few whole-buffer operations of the mixdown, a vector of floats at a time.</summary>
internal static class Simd
{
    /// <summary>dst[i] += src[i] * gain.</summary>
    public static void AddScaled(ReadOnlySpan<float> src, Span<float> dst, float gain)
    {
        // The shorter span sets the length; samples of dst beyond it stay unchanged.
        int n = Math.Min(src.Length, dst.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // The cast drops floats that don't fill a vector: 19 floats at 8 lanes give 2 vectors,
            // leaving indices 16 to 18 to the scalar loop.
            var s = MemoryMarshal.Cast<float, Vector<float>>(src[..n]);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst[..n]);
            var g = new Vector<float>(gain);
            for (int k = 0; k < s.Length; k++)
            {
                d[k] += s[k] * g;
            }
            i = s.Length * Vector<float>.Count;
        }
        for (; i < n; i++)
        {
            dst[i] += src[i] * gain;
        }
    }

    /// <summary>Applies <see cref="Dsp.Saturate"/> to every sample; returns the loudest result.</summary>
    public static float Saturate(Span<float> x)
    {
        int i = 0;
        float peak = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var v = MemoryMarshal.Cast<float, Vector<float>>(x);
            var lo = new Vector<float>(-3f);
            var hi = new Vector<float>(3f);
            var c27 = new Vector<float>(27f);
            var c9 = new Vector<float>(9f);
            var max = Vector<float>.Zero;
            for (int k = 0; k < v.Length; k++)
            {
                // The curve reaches 1 at 3 (3 * 36 / 108) and would climb past it beyond, so
                // inputs are clamped first.
                var a = Vector.Min(Vector.Max(v[k], lo), hi);
                var a2 = a * a;
                var y = a * (c27 + a2) / (c27 + c9 * a2);
                v[k] = y;
                max = Vector.Max(max, Vector.Abs(y));
            }
            // Each lane kept its own maximum; fold them into one.
            for (int k = 0; k < Vector<float>.Count; k++)
            {
                peak = Math.Max(peak, max[k]);
            }
            i = v.Length * Vector<float>.Count;
        }
        // Without vector hardware i is still 0, so this loop handles the whole span.
        for (; i < x.Length; i++)
        {
            x[i] = Dsp.Saturate(x[i]);
            peak = Math.Max(peak, Math.Abs(x[i]));
        }
        return peak;
    }
}
