namespace Quindle.Engine;

/// <summary>
/// The transcendental functions the simulation uses, written in plain IEEE double
/// arithmetic (range reduction and a polynomial, no platform library call, no fused
/// multiply-add), so that they return the same bits on every operating system and
/// processor. The platform's MathF functions differ in the last bit between C libraries;
/// anything that can change a run's outcome calls these instead. Drawing and sound may
/// keep the platform's.
/// <para>
/// The results are within one unit in the last place of the exact value for the inputs
/// the game uses (angles up to a few thousand radians, exponents of floats); the exact
/// bits are pinned by the tests, and a change to them changes play (and the ruleset
/// version of the replays).
/// </para>
/// </summary>
public static class StableMath
{
    // pi/2 split into a 33-bit head and a tail, so that k * head is exact for |k| < 2^20.
    private static readonly double PiOver2Head = BitConverter.Int64BitsToDouble(0x3FF921FB54400000);
    private static readonly double PiOver2Tail = BitConverter.Int64BitsToDouble(0x3DD0B4611A626331);
    private static readonly double Ln2Head = BitConverter.Int64BitsToDouble(0x3FE62E42FEE00000);
    private static readonly double Ln2Tail = BitConverter.Int64BitsToDouble(0x3DEA39EF35793C76);
    private const double TwoOverPi = 0.63661977236758134308;
    private const double Log2E = 1.4426950408889634074;
    private const double Pi = 3.14159265358979323846;
    private const double HalfPi = 1.57079632679489661923;
    private const double QuarterPi = 0.78539816339744830962;
    private const double Sqrt2 = 1.41421356237309504880;

    public static float Sin(float x) => (float)OneCore(x, 0);

    public static float Cos(float x) => (float)OneCore(x, 1);

    public static (float Sin, float Cos) SinCos(float x)
    {
        SinCosCore(x, out var s, out var c);
        return ((float)s, (float)c);
    }

    public static float Tan(float x)
    {
        SinCosCore(x, out var s, out var c);
        return (float)(s / c);
    }

    public static float Exp(float x) => (float)ExpCore(x);

    /// <summary>The natural logarithm; NaN below zero, negative infinity at zero.</summary>
    public static float Log(float x) => (float)LogCore(x);

    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f)
        {
            return 1f;
        }

        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return float.NaN;
        }

        var negative = false;
        double bx = x;
        if (x < 0f)
        {
            // A negative base has a real power only for whole exponents; odd ones keep the sign.
            if (MathF.Floor(y) != y)
            {
                return float.NaN;
            }

            negative = float.IsFinite(y) && MathF.Abs(y) < 16777216f && ((long)y & 1L) == 1L;
            bx = -bx;
        }

        double r;
        if (bx == 0d)
        {
            r = y > 0f ? 0d : double.PositiveInfinity;
        }
        else if (double.IsPositiveInfinity(bx))
        {
            r = y > 0f ? double.PositiveInfinity : 0d;
        }
        else if (float.IsInfinity(y))
        {
            r = bx == 1d ? 1d : (bx > 1d) == (y > 0f) ? double.PositiveInfinity : 0d;
        }
        else
        {
            r = ExpCore(y * LogCore(bx));
        }

        return (float)(negative ? -r : r);
    }

    public static float Atan(float x) => (float)AtanCore(x);

    /// <summary>The angle of the point (x, y) in radians, in -pi..pi.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return float.NaN;
        }

        double dy = y, dx = x;
        double r;
        if (dy == 0d)
        {
            r = double.IsNegative(dx) ? Pi : 0d;
            return (float)(double.IsNegative(dy) ? -r : r);
        }

        if (double.IsInfinity(dx) && double.IsInfinity(dy))
        {
            r = dx > 0d ? QuarterPi : 3d * QuarterPi;
        }
        else if (double.IsInfinity(dx))
        {
            r = dx > 0d ? 0d : Pi;
        }
        else if (dx == 0d || double.IsInfinity(dy))
        {
            r = HalfPi;
        }
        else
        {
            var a = AtanCore(Math.Abs(dy / dx));
            r = dx > 0d ? a : Pi - a;
        }

        return (float)(dy < 0d ? -r : r);
    }

    /// <summary>The sine (<paramref name="shift"/> 0) or the cosine (1), with only the series the quadrant needs.</summary>
    private static double OneCore(double x, int shift)
    {
        if (!double.IsFinite(x))
        {
            return double.NaN;
        }

        var k = Math.Round(x * TwoOverPi);
        var r = x - k * PiOver2Head - k * PiOver2Tail;
        var quadrant = (int)(((long)k + shift) & 3);

        // cos(x) = sin(x + pi/2): the cosine is the sine one quadrant on.
        var v = (quadrant & 1) == 0 ? SinSeries(r) : CosSeries(r);
        return quadrant >= 2 ? -v : v;
    }

    // Taylor series: on |r| <= pi/4 the first omitted terms are below 1e-14, far under a float's last bit.
    private static double SinSeries(double r)
    {
        var z = r * r;
        return r + r * z * (-1d / 6 + z * (1d / 120 + z * (-1d / 5040 + z * (1d / 362880 + z * (-1d / 39916800
            + z * (1d / 6227020800))))));
    }

    private static double CosSeries(double r)
    {
        var z = r * r;
        return 1d + z * (-0.5 + z * (1d / 24 + z * (-1d / 720 + z * (1d / 40320 + z * (-1d / 3628800
            + z * (1d / 479001600 + z * (-1d / 87178291200)))))));
    }

    private static void SinCosCore(double x, out double sin, out double cos)
    {
        if (!double.IsFinite(x))
        {
            sin = cos = double.NaN;
            return;
        }

        var k = Math.Round(x * TwoOverPi);
        var r = x - k * PiOver2Head - k * PiOver2Tail;
        var s = SinSeries(r);
        var c = CosSeries(r);
        var quadrant = (int)((long)k & 3);
        switch (quadrant)
        {
            case 0:
                sin = s;
                cos = c;
                break;
            case 1:
                sin = c;
                cos = -s;
                break;
            case 2:
                sin = -s;
                cos = -c;
                break;
            default:
                sin = -c;
                cos = s;
                break;
        }
    }

    private static double ExpCore(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }

        if (x > 709d)
        {
            return double.PositiveInfinity;
        }

        if (x < -745d)
        {
            return 0d;
        }

        var k = Math.Round(x * Log2E);
        var r = x - k * Ln2Head - k * Ln2Tail;
        var p = 1d + r * (1d + r * (1d / 2 + r * (1d / 6 + r * (1d / 24 + r * (1d / 120 + r * (1d / 720 + r * (1d / 5040
            + r * (1d / 40320 + r * (1d / 362880 + r * (1d / 3628800 + r * (1d / 39916800 + r * (1d / 479001600
            + r * (1d / 6227020800)))))))))))));
        var n = (int)k;

        // 2^n in two factors keeps every intermediate a normal number.
        var half = n / 2;
        return p * TwoToThe(half) * TwoToThe(n - half);
    }

    private static double TwoToThe(int n) => BitConverter.Int64BitsToDouble((long)(n + 1023) << 52);

    private static double LogCore(double x)
    {
        if (double.IsNaN(x) || x < 0d)
        {
            return double.NaN;
        }

        if (x == 0d)
        {
            return double.NegativeInfinity;
        }

        if (double.IsPositiveInfinity(x))
        {
            return x;
        }

        var scale = 0;
        if (x < 2.2250738585072014E-308)
        {
            x *= 18014398509481984d; // 2^54 lifts a subnormal into the normal range
            scale = -54;
        }

        var bits = BitConverter.DoubleToInt64Bits(x);
        var e = (int)((bits >> 52) & 0x7FF) - 1023 + scale;
        var m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }

        // ln m = 2 atanh(s) with s = (m - 1) / (m + 1), |s| <= 0.172.
        var s = (m - 1d) / (m + 1d);
        var z = s * s;
        var series = s + s * z * (1d / 3 + z * (1d / 5 + z * (1d / 7 + z * (1d / 9 + z * (1d / 11 + z * (1d / 13
            + z * (1d / 15 + z * (1d / 17 + z * (1d / 19 + z * (1d / 21 + z * (1d / 23)))))))))));
        return e * Ln2Head + (e * Ln2Tail + 2d * series);
    }

    private static double AtanCore(double x)
    {
        if (double.IsNaN(x))
        {
            return x;
        }

        var negative = x < 0d;
        var a = Math.Abs(x);
        var invert = a > 1d;
        if (invert)
        {
            a = 1d / a;
        }

        // Two halvings of the angle bring it below pi/16: atan(a) = 2 atan(a / (1 + sqrt(1 + a^2))).
        a /= 1d + Math.Sqrt(1d + a * a);
        a /= 1d + Math.Sqrt(1d + a * a);
        var z = a * a;
        var series = a - a * z * (1d / 3 - z * (1d / 5 - z * (1d / 7 - z * (1d / 9 - z * (1d / 11 - z * (1d / 13
            - z * (1d / 15 - z * (1d / 17 - z * (1d / 19 - z * (1d / 21 - z * (1d / 23 - z * (1d / 25))))))))))));
        var r = 4d * series;
        if (invert)
        {
            r = HalfPi - r;
        }

        return negative ? -r : r;
    }
}
