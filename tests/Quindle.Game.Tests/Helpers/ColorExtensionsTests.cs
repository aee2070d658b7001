/*
 * Checks that both MixWithAlpha overloads replace the alpha instead of multiplying it: 0.1 mixed
 * with 0.9 gives 0.9, not 0.09.
 */
using Quindle.Engine;
using Tavrin;

namespace Quindle.GameTests.Helpers;

public class ColorExtensionsTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.7f, 0f)]
    public void MixWithAlphaFloatKeepsTheHueAndTakesTheGivenOpacity(float ownAlpha, float alpha)
    {
        var mixed = new Color(0.2f, 0.4f, 0.6f, ownAlpha).MixWithAlpha(alpha);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), mixed);
    }

    [Fact]
    public void MixWithAlphaColorTakesOnlyTheSecondColoursOpacity()
    {
        // White differs from the first colour in red, green and blue, so any blending of those
        // would show.
        var mixed = new Color(0.2f, 0.4f, 0.6f, 1f).MixWithAlpha(new Color(1f, 1f, 1f, 0.3f));

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), mixed);
    }
}
