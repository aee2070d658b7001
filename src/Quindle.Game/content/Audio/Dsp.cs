using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

/// <summary>Small shared helpers for the synthesizers.</summary>
internal static class Dsp
{
    public const float InvRate = 1f / SoundBank.SampleRate;

    public static int Frames(double seconds) => (int)Math.Round(seconds * SoundBank.SampleRate);

    /// <summary>Per-frame increment of a 32-bit fixed-point phase for a tone of <paramref name="hz"/>.</summary>
    public static uint PhaseStep(double hz) => (uint)Math.Round(hz / SoundBank.SampleRate * 4294967296.0);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Per-sample factor that makes a level fall by 1/e over <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds) => MathF.Exp(-InvRate / seconds);

    /// <summary>Equal-power pan, -1 = left, +1 = right.</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = MathF.Cos(a);
        right = MathF.Sin(a);
    }

    /// <summary>Soft saturation close to tanh, odd and smooth; flat beyond +-3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saturate(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>0 → 1 with zero slope at both ends.</summary>
    public static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }
}
