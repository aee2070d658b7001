using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

/// <summary>
/// One band-limited cycle read with linear interpolation: much cheaper than calling
/// sine per sample, and the harmonics are chosen so nothing folds back audibly.
/// </summary>
internal sealed class Wavetable
{
    private const int Size = 4096;
    private const int FractionBits = 20; // 32 bits of phase minus the 12 bits of the index
    private const uint FractionMask = (1u << FractionBits) - 1;
    private readonly float[] table = new float[Size + 1];

    /// <summary>A pure sine.</summary>
    public static readonly Wavetable Sine = new(1, 0f);

    /// <summary>A saw with its upper harmonics rolled off: round, not buzzy.</summary>
    public static readonly Wavetable Warm = new(32, 10f);

    /// <summary>
    /// A saw through a gentle low-pass around the 7th harmonic, baked in: the pad's timbre,
    /// with no filter state, so a pad note can be rendered from any frame.
    /// </summary>
    public static readonly Wavetable Soft = new(24, -7f);

    /// <param name="rolloff">Positive: exponential fade over that many harmonics; negative:
    /// a one-pole low-pass at that harmonic; zero: none.</param>
    private Wavetable(int harmonics, float rolloff)
    {
        double peak = 0;
        var sum = new double[Size];
        // sin(2π·h·i/Size) is the base cycle read at (h·i) mod Size: one cycle of sines serves every harmonic.
        var cycle = new double[Size];
        for (int i = 0; i < Size; i++)
        {
            cycle[i] = Math.Sin(2 * Math.PI * i / Size);
        }
        for (int h = 1; h <= harmonics; h++)
        {
            double shape = rolloff switch
            {
                > 0 => Math.Exp(-(h - 1) / rolloff),
                < 0 => 1.0 / Math.Sqrt(1.0 + h * h / (double)(rolloff * rolloff)),
                _ => 1.0,
            };
            double amp = shape / h;
            for (int i = 0; i < Size; i++)
            {
                sum[i] += amp * cycle[(h * i) & (Size - 1)];
            }
        }
        for (int i = 0; i < Size; i++)
        {
            peak = Math.Max(peak, Math.Abs(sum[i]));
        }
        for (int i = 0; i < Size; i++)
        {
            table[i] = (float)(sum[i] / peak);
        }
        table[Size] = table[0];
    }

    /// <summary>
    /// Value at a non-negative phase in cycles. Oscillators keep their phase small by
    /// wrapping it, so the interpolation stays precise.
    /// </summary>
    /// <summary>
    /// Value at a 32-bit fixed-point phase (a full cycle is 2^32). Integer phases add up
    /// exactly, so the phase at any frame of a note can be computed directly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Read(uint phase)
    {
        int i = (int)(phase >> FractionBits);
        float f = (phase & FractionMask) * (1f / (FractionMask + 1));
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Read(float phase)
    {
        float p = phase * Size;
        int i = (int)p;
        float f = p - i;
        i &= Size - 1;
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }
}
