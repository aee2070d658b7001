using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

/// <summary>
/// A stereo scratch buffer for one sound effect, and the shared finishing step: a short
/// attack ramp from zero, a fade to exact zero at the end, and a chosen peak level.
/// </summary>
internal sealed class SfxBuffer
{
    public SfxBuffer(double seconds)
    {
        Frames = Dsp.Frames(seconds);
        Left = new float[Frames];
        Right = new float[Frames];
    }

    public int Frames { get; }

    public float[] Left { get; }

    public float[] Right { get; }

    public void Add(int frame, float value, float gainLeft, float gainRight)
    {
        if ((uint)frame < (uint)Frames)
        {
            Left[frame] += value * gainLeft;
            Right[frame] += value * gainRight;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Saturate(float drive)
    {
        float norm = 1f / Dsp.Saturate(drive);
        for (int i = 0; i < Frames; i++)
        {
            Left[i] = Dsp.Saturate(Left[i] * drive) * norm;
            Right[i] = Dsp.Saturate(Right[i] * drive) * norm;
        }
    }

    /// <summary>Shapes the ends and scales to <paramref name="peak"/>; returns interleaved stereo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Finish(float peak, double attackSeconds = 0.002, double fadeSeconds = 0.015)
    {
        int attack = Math.Max(1, Dsp.Frames(attackSeconds));
        int fade = Math.Min(Frames - attack, Math.Max(2, Dsp.Frames(fadeSeconds)));
        for (int i = 0; i < attack; i++)
        {
            float g = i / (float)attack;
            Left[i] *= g;
            Right[i] *= g;
        }
        for (int k = 0; k < fade; k++)
        {
            int i = Frames - fade + k;
            float g = 0.5f + 0.5f * MathF.Cos(MathF.PI * k / (fade - 1));
            Left[i] *= g;
            Right[i] *= g;
        }
        Left[Frames - 1] = 0f;
        Right[Frames - 1] = 0f;

        float max = 0;
        for (int i = 0; i < Frames; i++)
        {
            max = Math.Max(max, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        }
        float gain = max > 0 ? peak / max : 0f;
        var output = new float[Frames * 2];
        for (int i = 0; i < Frames; i++)
        {
            output[2 * i] = Left[i] * gain;
            output[2 * i + 1] = Right[i] * gain;
        }
        return output;
    }
}
