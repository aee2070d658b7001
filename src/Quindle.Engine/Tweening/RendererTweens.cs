using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tweening;

/// <summary>Colour tweens of sprites and world text, each bound to the drawn object so it dies with it.</summary>
public static class RendererTweens
{
    // The renderer rides along as the tween's subject, read and written by static lambdas: no closure per tween.
    public static Tweener<Color> TweenColor(this SpriteRenderer renderer, Color end, float duration) =>
        renderer.scene.Tweens.To(renderer, static r => ((SpriteRenderer)r).color, static (r, c) => ((SpriteRenderer)r).color = c, end, duration).SetTarget(renderer.gameObject);

    /// <summary>Tweens the opacity only.</summary>
    public static Tweener<float> TweenFade(this SpriteRenderer renderer, float alpha, float duration) =>
        renderer.scene.Tweens.To(renderer, static r => ((SpriteRenderer)r).color.a, static (r, a) => ((SpriteRenderer)r).color.a = a, alpha, duration).SetTarget(renderer.gameObject);

    /// <summary>Runs the colour through the gradient from its time 0 to 1.</summary>
    public static Tweener<float> TweenGradient(this SpriteRenderer renderer, Gradient gradient, float duration) =>
        renderer.scene.Tweens.FromTo(renderer, gradient ?? throw new ArgumentNullException(nameof(gradient)), 0f, 1f, duration,
            static (r, g, t) => ((SpriteRenderer)r).color = ((Gradient)g).Evaluate(t)).SetTarget(renderer.gameObject);

    public static Tweener<Color> TweenColor(this TextLabel label, Color end, float duration) =>
        label.scene.Tweens.To(label, static l => ((TextLabel)l).color, static (l, c) => ((TextLabel)l).color = c, end, duration).SetTarget(label.gameObject);

    public static Tweener<float> TweenFade(this TextLabel label, float alpha, float duration) =>
        label.scene.Tweens.To(label, static l => ((TextLabel)l).color.a, static (l, a) => ((TextLabel)l).color.a = a, alpha, duration).SetTarget(label.gameObject);

    public static Tweener<float> TweenGradient(this TextLabel label, Gradient gradient, float duration) =>
        label.scene.Tweens.FromTo(label, gradient ?? throw new ArgumentNullException(nameof(gradient)), 0f, 1f, duration,
            static (l, g, t) => ((TextLabel)l).color = ((Gradient)g).Evaluate(t)).SetTarget(label.gameObject);
}
