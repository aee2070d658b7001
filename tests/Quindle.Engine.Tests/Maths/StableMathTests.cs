/*
 * Holds StableMath to two standards: exact bit patterns for chosen inputs, and closeness to
 * System.Math over a seeded sweep. Bits exposes a float's pattern, so the pinned tests notice a
 * change that a tolerance would hide, and Ulps uses the same patterns to count the float steps
 * between a result and the rounded double value. The other tests cover zeros, infinities, whole
 * powers and inputs outside a function's domain.
 */
using Quindle.Engine;

namespace Quindle.Engine.Tests.Maths;

/// <summary>
/// The simulation's own transcendental functions. Their bits are pinned: a replay recorded
/// on one machine verifies on another only if these give the same bits everywhere, and a
/// change to them changes play (so it comes with a new ruleset version).
/// </summary>
public sealed class StableMathTests
{
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Patterns of negative floats have the top bit set and exceed the largest int, hence the
    /// unchecked casts. The inputs reach 3000, hundreds of turns from zero, where an error in
    /// bringing the angle back to one turn would show.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0x3EF57744, 0x3F60A940)]
    [InlineData(1f, 0x3F576AA4, 0x3F0A5140)]
    [InlineData(-2.5f, unchecked((int)0xBF193578), unchecked((int)0xBF4D17BF))]
    [InlineData(10f, unchecked((int)0xBF0B44F8), unchecked((int)0xBF56CD64))]
    [InlineData(100.25f, unchecked((int)0xBE8DF805), 0x3F75F639)]
    [InlineData(3000f, 0x3E607356, unchecked((int)0xBF79C64F))]
    [InlineData(1e-3f, 0x3A83126E, 0x3F7FFFF8)]
    public void Sine_and_cosine_give_the_pinned_bits(float x, int sin, int cos)
    {
        Assert.Equal(sin, Bits(StableMath.Sin(x)));
        Assert.Equal(cos, Bits(StableMath.Cos(x)));
        // SinCos must agree bit for bit with the separate functions, so that swapping one for the
        // other cannot change a replay.
        var (s, c) = StableMath.SinCos(x);
        Assert.Equal(sin, Bits(s));
        Assert.Equal(cos, Bits(c));
    }

    [Theory]
    [InlineData(-3f, 0x3D4BED86)]
    [InlineData(0.5f, 0x3FD3094C)]
    [InlineData(10f, 0x46AC14EE)]
    [InlineData(-20f, 0x310DA433)]
    public void Exp_gives_the_pinned_bits(float x, int bits) => Assert.Equal(bits, Bits(StableMath.Exp(x)));

    [Theory]
    [InlineData(1.015f, 7f, 0x3F8E0F65)]
    [InlineData(1.6f, 5f, 0x4127C5AD)]
    [InlineData(2f, 0.25f, 0x3F9837F0)]
    [InlineData(0.5f, -3.5f, 0x413504F3)]
    public void Pow_gives_the_pinned_bits(float x, float y, int bits) => Assert.Equal(bits, Bits(StableMath.Pow(x, y)));

    [Theory]
    [InlineData(1f, 2f, 0x3EED6338)]
    [InlineData(-3f, -4f, unchecked((int)0xC01FE0BB))]
    [InlineData(0.1f, -5f, 0x4047C838)]
    [InlineData(7f, 0.001f, 0x3FC90B2C)]
    public void Atan2_gives_the_pinned_bits(float y, float x, int bits) => Assert.Equal(bits, Bits(StableMath.Atan2(y, x)));

    [Fact]
    public void Over_a_sweep_every_function_is_the_double_precision_value_rounded_to_a_float_or_one_step_from_it()
    {
        var rng = new Rng(5);
        var worst = 0;
        for (var i = 0; i < 20000; i++)
        {
            var x = rng.Range(-100f, 100f);
            var e = rng.Range(-20f, 20f);
            var a = rng.Range(-10f, 10f);
            var b = rng.Range(-10f, 10f);
            var p = rng.Range(0f, 3f);
            worst = Math.Max(worst, Ulps(StableMath.Sin(x), Math.Sin(x)));
            worst = Math.Max(worst, Ulps(StableMath.Cos(x), Math.Cos(x)));
            worst = Math.Max(worst, Ulps(StableMath.Exp(e), Math.Exp(e)));
            worst = Math.Max(worst, Ulps(StableMath.Atan2(a, b), Math.Atan2(a, b)));
            worst = Math.Max(worst, Ulps(StableMath.Atan(a), Math.Atan(a)));
            worst = Math.Max(worst, Ulps(StableMath.Pow(p, a), Math.Pow(p, a)));
            // The small offset keeps the argument above zero, since p may be 0. Both calls add it
            // in float and so see the same input.
            worst = Math.Max(worst, Ulps(StableMath.Log(p + 1e-3f), Math.Log(p + 1e-3f)));
        }

        Assert.True(worst <= 1, $"worst difference {worst} steps");
    }

    /// <summary>
    /// Compared as bits because 0 and -0 are equal as floats, and the second row requires the sign
    /// of zero to survive.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-0f, 1f, -0f)]
    [InlineData(0f, -1f, MathF.PI)]
    [InlineData(1f, 0f, MathF.PI / 2f)]
    [InlineData(-1f, 0f, -MathF.PI / 2f)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, MathF.PI / 4f)]
    [InlineData(1f, float.NegativeInfinity, MathF.PI)]
    public void Atan2_keeps_the_usual_answers_at_zeros_and_infinities(float y, float x, float expected) =>
        Assert.Equal(Bits(expected), Bits(StableMath.Atan2(y, x)));

    /// <summary>
    /// A negative base is allowed when the exponent is whole, and an odd or even exponent sets the
    /// sign: -2 cubed is -8, -2 squared is 4.
    /// </summary>
    [Theory]
    [InlineData(-2f, 3f, -8f)]
    [InlineData(-2f, 2f, 4f)]
    [InlineData(5f, 0f, 1f)]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0f, -1f, float.PositiveInfinity)]
    [InlineData(2f, 10f, 1024f)]
    public void Pow_of_whole_and_edge_cases_is_exact(float x, float y, float expected) =>
        Assert.Equal(expected, StableMath.Pow(x, y));

    [Fact]
    public void Outside_their_domains_the_functions_give_nan_and_exp_saturates()
    {
        Assert.True(float.IsNaN(StableMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(StableMath.Pow(-2f, 0.5f)));
        Assert.True(float.IsNaN(StableMath.Log(-1f)));
        Assert.Equal(float.NegativeInfinity, StableMath.Log(0f));
        // e^100 is about 2.7e43, beyond the largest float of about 3.4e38, so it becomes infinity;
        // e^-200 lies below the smallest positive one and becomes 0.
        Assert.Equal(float.PositiveInfinity, StableMath.Exp(100f));
        Assert.Equal(0f, StableMath.Exp(-200f));
    }

    /// <summary>
    /// Neighbouring floats of one sign have neighbouring bit patterns, so the difference of the
    /// patterns counts the steps between them. The count means nothing when the signs differ.
    /// </summary>
    private static int Ulps(float got, double exact)
    {
        var rounded = (float)exact;
        return Math.Abs(Bits(got) - Bits(rounded));
    }
}
