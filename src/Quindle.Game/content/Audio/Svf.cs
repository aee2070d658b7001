using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

/// <summary>
/// Two-pole state-variable filter (trapezoidal form): stays stable while its cutoff
/// moves every few samples, which the plucks and sweeps rely on.
/// </summary>
internal struct Svf
{
    private float a1, a2, a3, k;
    private float ic1, ic2;

    public float Low, Band, High;

    public Svf(float cutoff, float q)
    {
        a1 = a2 = a3 = k = ic1 = ic2 = Low = Band = High = 0;
        Set(cutoff, q);
    }

    public void Set(float cutoff, float q)
    {
        float fc = Math.Clamp(cutoff, 10f, SoundBank.SampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / SoundBank.SampleRate);
        k = 1f / q;
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}
