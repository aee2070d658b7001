/*
 * Runs the colour, fade and gradient tweens against both sprites and text labels. The theories
 * pass a flag to Drawn, which creates one of the two renderers in its own scene and forwards
 * colour access and tween creation to it, so one test body serves both. Tests step the scene to a
 * known fraction of the duration, at 60 steps per second, and compare the colour with a value
 * worked out by hand.
 */
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Engine.Tests.Tweening;

public sealed class RendererTweenTests
{
    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    /// <summary>The same tweens on a sprite and on a world text, through one pair of accessors.</summary>
    private sealed class Drawn
    {
        public readonly Scene scene = new(1);
        public readonly SceneObject obj;
        /// <summary>
        /// Exactly one of sprite and label is set by the constructor. The members below rely on
        /// that when they fall through from a null sprite to label with the null check suppressed.
        /// </summary>
        private readonly SpriteRenderer? sprite;
        private readonly TextLabel? label;

        public Drawn(bool text)
        {
            obj = scene.CreateObject("drawn");
            if (text)
            {
                label = obj.AddComponent<TextLabel>();
            }
            else
            {
                sprite = obj.AddComponent<SpriteRenderer>();
            }
        }

        public Color Color
        {
            get => sprite?.color ?? label!.color;
            set
            {
                if (sprite is not null)
                {
                    sprite.color = value;
                }
                else
                {
                    label!.color = value;
                }
            }
        }

        public Tweener<Color> TweenColor(Color end, float duration) => sprite?.TweenColor(end, duration) ?? label!.TweenColor(end, duration);

        public Tweener<float> TweenFade(float alpha, float duration) => sprite?.TweenFade(alpha, duration) ?? label!.TweenFade(alpha, duration);

        public Tweener<float> TweenGradient(Gradient g, float duration) => sprite?.TweenGradient(g, duration) ?? label!.TweenGradient(g, duration);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colour_tweens_blend_to_their_end(bool text)
    {
        var d = new Drawn(text);
        d.Color = Color.black;
        var tween = d.TweenColor(new Color(1f, 0.5f, 0.25f, 0.5f), 1f).SetEase(Ease.Linear);

        Run(d.scene, 30);
        // Halfway, each channel is the mean of its ends. Black is opaque, so alpha is (1 + 0.5) /
        // 2 = 0.75.
        AssertClose(new Color(0.5f, 0.25f, 0.125f, 0.75f), d.Color);
        Run(d.scene, 40);

        // Compared exactly, because a finished tween must land on its end value and not merely
        // near it. The 70 frames run so far exceed the 60 it needs.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), d.Color);
        Assert.Same(d.obj, tween.Target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_changes_only_the_opacity(bool text)
    {
        var d = new Drawn(text);
        d.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        d.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        Run(d.scene, 15);
        // Repaints to white in mid-fade but keeps the current alpha. If the fade wrote back a
        // whole colour remembered from its start, the old red, green and blue would return and the
        // last assertion would fail.
        d.Color = new Color(1f, 1f, 1f, d.Color.a);

        Assert.Equal(0.5f, d.Color.a, 4);
        Run(d.scene, 20);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), d.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gradient_tween_runs_the_colour_through_the_gradient_in_straight_segments(bool text)
    {
        var d = new Drawn(text);
        var g = Gradient.Of(Color.red, Color.green, Color.blue);
        // No colour is set beforehand, since the expected values come from the gradient alone.
        d.TweenGradient(g, 1f).SetEase(Ease.Linear);

        var seen = new Color[4];
        for (var i = 0; i < 4; i++)
        {
            // Fifteen frames are a quarter of the tween. With three colours evenly spread, the
            // samples fall midway from red to green, on green, midway from green to blue, and on
            // blue.
            Run(d.scene, 15);
            seen[i] = d.Color;
        }

        AssertClose(new Color(0.5f, 0.5f, 0f), seen[0]);
        AssertClose(Color.green, seen[1]);
        AssertClose(new Color(0f, 0.5f, 0.5f), seen[2]);
        Assert.Equal(Color.blue, seen[3]);
    }

    [Fact]
    public void A_colour_tween_dies_with_the_sprites_object()
    {
        var d = new Drawn(false);
        d.Color = Color.black;
        var tween = d.TweenColor(Color.white, 1f);
        Run(d.scene, 5);

        d.scene.Destroy(d.obj);
        // Only 7 of the tween's 60 frames have passed by now, so being inactive cannot be
        // explained by normal completion.
        Run(d.scene, 2);

        Assert.False(tween.IsActive());
    }

    private static void AssertClose(Color expected, Color actual)
    {
        // Compares channel by channel to four decimals, since blended values carry float rounding
        // that an exact colour comparison would reject.
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }
}
