/*
 * Turns a laid-out rectangle into one draw command: a scaled quad when there is no sprite,
 * otherwise the sprite stretched or fitted. Both matrices scale first, then translate, then apply
 * toView, since System.Numerics applies the left factor first. The layout arrives through the
 * arguments of AddDrawCommand, so nothing is kept between calls.
 */
using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.UI;

/// <summary>A sprite stretched (or fitted) to its rectangle, or a plain coloured rectangle without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Fits the sprite inside the rectangle, centred, keeping its proportions.</summary>
    public bool preserveAspect;

    internal override void AddDrawCommand(List<DrawCommand> into, in Matrix3x2 toView, in UiRect rect, float alphaFactor, long order)
    {
        if (sprite is null)
        {
            into.Add(new DrawCommand
            {
                kind = DrawKind.Quad,
                matrix = Matrix3x2.CreateScale(rect.width, rect.height) * Matrix3x2.CreateTranslation(rect.x, rect.y) * toView,
                color = Tint(alphaFactor),
                order = order,
            });
            return;
        }

        var s = sprite.size;
        // A size that is not positive counts as 1, so the divisions below never divide by zero.
        var sx = s.X > 0f ? s.X : 1f;
        var sy = s.Y > 0f ? s.Y : 1f;
        Vector2 scale;
        Vector2 corner;
        if (preserveAspect)
        {
            // The smaller ratio fits both sides: a 50 by 100 sprite in a 200 by 200 rectangle gets
            // min(4, 2) = 2, is drawn 100 wide and starts 50 in from the left.
            var f = MathF.Min(rect.width / sx, rect.height / sy);
            scale = new Vector2(f, f);
            corner = new Vector2(rect.x + (rect.width - sx * f) * 0.5f, rect.y + (rect.height - sy * f) * 0.5f);
        }
        else
        {
            scale = new Vector2(rect.width / sx, rect.height / sy);
            corner = new Vector2(rect.x, rect.y);
        }

        // Sprite units have the sprite's pivot at the origin.
        var pivotAt = corner + sprite.pivot * new Vector2(sx, sy) * scale;
        into.Add(new DrawCommand
        {
            kind = DrawKind.Sprite,
            sprite = sprite,
            matrix = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pivotAt) * toView,
            color = Tint(alphaFactor),
            order = order,
        });
    }
}
