namespace Quindle.Engine;

/// <summary>
/// The shared seeded random generator: xoshiro128** seeded through SplitMix64. Its
/// sequence never changes with the runtime, so a seed replays a run exactly.
/// </summary>
public sealed class Rng
{
    private uint s0, s1, s2, s3;

    public Rng(ulong seed)
    {
        Reseed(seed);
    }

    /// <summary>How many times the generator has been reseeded since it was made (0 for its first seed).</summary>
    public int Generation { get; private set; } = -1;

    /// <summary>Seeds a kept generator as if it had just been made with <paramref name="seed"/>.</summary>
    internal void SeedAsNew(ulong seed)
    {
        Generation = -1;
        Reseed(seed);
    }

    public void Reseed(ulong seed)
    {
        Generation++;
        var x = seed;
        var a = SplitMix(ref x);
        var b = SplitMix(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next raw 32-bit output.</summary>
    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    /// <summary>The next raw 64-bit output (two 32-bit ones, high half first).</summary>
    public ulong NextULong()
    {
        var high = (ulong)NextUInt() << 32;
        return high | NextUInt();
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>A uniform float in 0..1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A uniform float between the two values, both ends included (in either order).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer from min up to but not including max; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (uint)(max - min);
        // Lemire's multiply-shift with rejection keeps every value equally likely.
        ulong m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return min + (int)(m >> 32);
    }
}
