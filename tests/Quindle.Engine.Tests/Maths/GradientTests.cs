/*
 * Pins how Gradient and AnimationCurve turn a time into a value: blending or holding between keys,
 * and keeping the end values outside them. Two of the gradient tests share one red-to-blue ramp;
 * another checks that a gradient orders and protects its own keys.
 */
using Quindle.Engine;

namespace Quindle.Engine.Tests.Maths;

public sealed class GradientTests
{
    /// <summary>
    /// Colour and alpha keys sit at different times so that mixing up the two lists would show: at
    /// 0.25 the colour is still pure red while alpha is already down to 0.75.
    /// </summary>
    private static Gradient RedToBlue(GradientMode mode = GradientMode.Blend)
    {
        var g = new Gradient { mode = mode };
        g.SetKeys(
            [new GradientColorKey(Color.red, 0.25f), new GradientColorKey(Color.blue, 0.75f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0f, 1f, 0.25f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 1f, 0f)]
    public void Blend_mode_interpolates_colour_and_alpha_separately_and_clamps(float t, float r, float b, float a)
    {
        var c = RedToBlue().Evaluate(t);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(0f, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(a, c.a, 5);
    }

    /// <summary>
    /// Fixed mode takes the next key ahead of t, so 0.5, between the keys, already gives blue. Past
    /// the last key, at 0.9, that key holds.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.9f, 0f)]
    public void Fixed_mode_holds_each_key_up_to_its_time(float t, float red)
    {
        Assert.Equal(red, RedToBlue(GradientMode.Fixed).Evaluate(t).r, 5);
    }

    [Fact]
    public void Keys_are_sorted_and_copies_cannot_change_the_gradient()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f)], [new GradientAlphaKey(1f, 0f)]);
        Assert.Equal(Color.red, g.Evaluate(0f));
        // Sorting has put red, passed second, at index 0. Overwriting it in the returned array
        // must leave the gradient red at 0.
        var keys = g.ColorKeys;
        keys[0].color = Color.green;
        Assert.Equal(Color.red, g.Evaluate(0f));
        Assert.Throws<ArgumentException>(() => g.SetKeys([], [new GradientAlphaKey(1f, 0f)]));
    }

    [Fact]
    public void A_curve_passes_through_its_keys_and_holds_the_end_values_outside()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(1f, c.Evaluate(0.5f), 5);
        Assert.Equal(2f, c.Evaluate(5f));
        var e = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Lying below the straight line near the start yet on it in the middle tells the ease from
        // a linear curve.
        Assert.True(e.Evaluate(0.1f) < 0.1f);
        Assert.Equal(0.5f, e.Evaluate(0.5f), 5);
    }
}
