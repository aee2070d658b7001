/*
 * Covers the range type MinMax: the inclusive test, the linear mapping, the text form and random
 * draws. GetRandomValue takes no generator and uses that of the current scene, so a Scene has to
 * be created before it is called.
 */
using Quindle.Engine;
using Tavrin;

namespace Quindle.GameTests.Helpers;

public class MinMaxTests
{
    /// <summary>
    /// The values just outside 1 and 2.5 show that no tolerance is applied, and NaN fails every
    /// comparison. With min above max nothing is inside, not even the two ends.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.5f, 1f, true)]
    [InlineData(1f, 2.5f, 2.5f, true)]
    [InlineData(1f, 2.5f, 1.7f, true)]
    [InlineData(1f, 2.5f, 2.5000002f, false)]
    [InlineData(1f, 2.5f, 0.9999999f, false)]
    [InlineData(1f, 2.5f, float.NaN, false)]
    [InlineData(3f, 3f, 3f, true)]
    [InlineData(2f, 1f, 1.5f, false)]
    [InlineData(2f, 1f, 2f, false)]
    public void IsInsideIncludesBothEnds(float min, float max, float value, bool inside)
    {
        Assert.Equal(inside, new MinMax(min, max).IsInside(value));
    }

    /// <summary>
    /// The result is min + part * (max - min): part 2 gives 1 + 2 * 1.5 = 4, and part -1 gives
    /// -0.5. In the swapped range 2 to 1 the same sum runs downwards, so 0.5 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.5f, 0f, 1f)]
    [InlineData(1f, 2.5f, 1f, 2.5f)]
    [InlineData(1f, 2.5f, 2f, 4f)]
    [InlineData(1f, 2.5f, -1f, -0.5f)]
    [InlineData(2f, 1f, 0.5f, 1.5f)]
    public void GetScaledValueDoesNotClampThePart(float min, float max, float part, float expected)
    {
        Assert.Equal(expected, new MinMax(min, max).GetScaledValue(part), 5);
    }

    [Theory]
    [InlineData(1f, 2.5f, "1 - 2.5")]
    [InlineData(-2f, 0.1f, "-2 - 0.1")]
    [InlineData(1f / 3f, 1000000f, "0.3333333 - 1000000")]
    public void ToStringJoinsBothEndsWithASpacedHyphen(float min, float max, string expected)
    {
        Assert.Equal(expected, new MinMax(min, max).ToString());
    }

    [Theory]
    [InlineData(1f, 2.5f)]
    [InlineData(-0.3f, 0.7f)]
    [InlineData(2f, 1f)]
    public void GetRandomValueStaysInTheRangeAndSpreadsOverIt(float min, float max)
    {
        // Created for its side effect of becoming the current scene; seed 11 makes the draws
        // repeatable.
        _ = new Scene(11);
        var range = new MinMax(min, max);
        // The case 2 to 1 is drawn from as well, so the bounds are sorted before they are used in
        // the checks.
        var (lo, hi) = (MathF.Min(min, max), MathF.Max(min, max));
        var lowQuarter = false;
        var highQuarter = false;

        for (var i = 0; i < 2000; i++)
        {
            var v = range.GetRandomValue();
            Assert.InRange(v, lo, hi);
            // For -0.3 to 0.7 this asks for one value below -0.05 and one above 0.45, which a
            // stuck or narrowed generator would miss.
            lowQuarter |= v < lo + (hi - lo) * 0.25f;
            highQuarter |= v > lo + (hi - lo) * 0.75f;
        }

        Assert.True(lowQuarter && highQuarter, "values should cover the whole range");
    }

    [Fact]
    public void GetRandomValueDrawsFromTheCurrentScenesGenerator()
    {
        var range = new MinMax(-5f, 5f);
        var reference = new Scene(42).Random;
        // Drawn before the second scene exists; the same seed must then give the same three values
        // through MinMax.
        var expected = new[] { reference.Range(-5f, 5f), reference.Range(-5f, 5f), reference.Range(-5f, 5f) };

        var scene = new Scene(42);
        var actual = new[] { range.GetRandomValue(), range.GetRandomValue(), range.GetRandomValue() };

        Assert.Equal(expected, actual);
        // The draws advanced the scene's generator: its next value is the reference's fourth.
        Assert.Equal(reference.Value, scene.Random.Value);
    }

    [Fact]
    public void GetRandomValueOfAnEmptyWidthRangeIsItsOnlyValue()
    {
        _ = new Scene(3);

        Assert.Equal(0.7f, new MinMax(0.7f, 0.7f).GetRandomValue());
    }
}
