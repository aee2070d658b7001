using Quindle.Engine;
using Quindle.Engine.Rendering;
using Tavrin;

namespace Quindle.Play;

/// <summary>The hero's slam streak: held during a slam, then faded (and stretched) by itself.</summary>
public sealed class Trail : Component
{
    public float alpha;
    public float alphaMax = 0.5f;
    public SpriteRenderer trail = null!;
    public Color color;

    /// <summary>0 held, 1 fast fade, 2 slow fade and stretch.</summary>
    public int state;

    protected override void Update()
    {
        trail.color = ColorExtensions.MixWithAlpha(color, alpha);
        switch (state)
        {
            case 2:
                alpha -= 0.01f;
                var s = transform.localScale;
                s.Y += 0.04f;
                transform.localScale = s;
                break;
            case 1:
                alpha -= 0.05f;
                break;
        }
    }
}
