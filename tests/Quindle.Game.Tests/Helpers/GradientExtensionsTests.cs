/*
 * Checks that Reverse returns a new gradient in which a key at time t sits at 1 - t, with the keys
 * stored in ascending time again. Colour and alpha keys are mirrored separately, and the result
 * blends whatever the source's mode was.
 */
using Quindle.Engine;
using Tavrin;

namespace Quindle.GameTests.Helpers;

public class GradientExtensionsTests
{
    private static Gradient Make(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        var g = new Gradient();
        g.SetKeys(colors, alphas);
        return g;
    }

    [Fact]
    public void ReverseSwapsTheEnds()
    {
        var source = Gradient.Of(Color.red, Color.blue);

        var reversed = source.Reverse();

        Assert.Equal(Color.blue, reversed.Evaluate(0f));
        Assert.Equal(Color.red, reversed.Evaluate(1f));
    }

    [Fact]
    public void ReverseMirrorsColourAndAlphaKeyTimesAndKeepsThemAscending()
    {
        // Colour times 0.25, 0.5 and 1 become 0.75, 0.5 and 0, so the array order has to turn
        // round as well. Alpha keys take the alpha first and the time second: 0.4 at 0.9 moves to
        // 0.1, and 0 at 0 moves to 1.
        var source = Make(
            [new(Color.red, 0.25f), new(Color.green, 0.5f), new(Color.blue, 1f)],
            [new(0f, 0f), new(0.4f, 0.9f)]);

        var reversed = source.Reverse();

        var colors = reversed.ColorKeys;
        Assert.Equal([0f, 0.5f, 0.75f], [colors[0].time, colors[1].time, colors[2].time]);
        Assert.Equal([Color.blue, Color.green, Color.red], [colors[0].color, colors[1].color, colors[2].color]);
        var alphas = reversed.AlphaKeys;
        // Compared with a precision because 1 - 0.9 is not exactly 0.1 in floats.
        Assert.Equal(0.1f, alphas[0].time, 6);
        Assert.Equal(0.4f, alphas[0].alpha);
        Assert.Equal(1f, alphas[1].time);
        Assert.Equal(0f, alphas[1].alpha);
    }

    [Fact]
    public void ReverseKeepsASingleKeyInTheMiddle()
    {
        // A lone key at 0.5 maps onto itself, and Reverse must not add keys at the ends.
        var source = Make([new(Color.green, 0.5f)], [new(0.6f, 0.5f)]);

        var reversed = source.Reverse();

        var key = Assert.Single(reversed.ColorKeys);
        Assert.Equal(0.5f, key.time);
        Assert.Equal(Color.green, key.color);
        Assert.Equal(0.5f, Assert.Single(reversed.AlphaKeys).time);
    }

    [Fact]
    public void ReverseLeavesTheSourceAloneAndBlendsWhateverTheSourceMode()
    {
        var source = Gradient.Of(Color.red, Color.blue);
        source.mode = GradientMode.Fixed;

        var reversed = source.Reverse();

        Assert.NotSame(source, reversed);
        Assert.Equal(GradientMode.Blend, reversed.mode);
        Assert.Equal(GradientMode.Fixed, source.mode);
        // The first key still being red at 0 shows that the source's own keys were not mirrored in
        // place.
        Assert.Equal(Color.red, source.ColorKeys[0].color);
        Assert.Equal(0f, source.ColorKeys[0].time);
        // Blending shows in the middle: half red, half blue.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), reversed.Evaluate(0.5f));
    }
}
