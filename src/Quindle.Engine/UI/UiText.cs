/*
 * Turns one string into one text draw command: the base class supplies the tint, and the rectangle
 * and alignment give the anchor point.
 */
using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.UI;

/// <summary>A line of text in its rectangle: centred vertically, aligned left, centre or right.</summary>
public sealed class UiText : Graphic
{
    public string text = "";

    /// <summary>In canvas pixels at scale 1.</summary>
    public float fontSize = 48f;

    public TextAlign alignment = TextAlign.Center;

    /// <summary>Alpha 0 for none.</summary>
    public Color outlineColor = Color.clear;

    internal override void AddDrawCommand(List<DrawCommand> into, in Matrix3x2 toView, in UiRect rect, float alphaFactor, long order)
    {
        if (string.IsNullOrEmpty(text))
        {
            // No command is added, so the order number passed in goes unused, which leaves a
            // harmless gap.
            return;
        }

        var x = alignment switch
        {
            TextAlign.Left => rect.xMin,
            TextAlign.Right => rect.xMax,
            _ => rect.x + rect.width * 0.5f,
        };
        // Matrices apply left to right: the glyphs grow to fontSize about their own origin, move
        // to the anchor, then go to the view. Scaling after the move would multiply the anchor as
        // well.
        into.Add(new DrawCommand
        {
            kind = DrawKind.Text,
            text = text,
            matrix = Matrix3x2.CreateScale(fontSize) * Matrix3x2.CreateTranslation(x, rect.y + rect.height * 0.5f) * toView,
            color = Tint(alphaFactor),
            fontSize = fontSize,
            align = alignment,
            outline = outlineColor.WithAlpha(outlineColor.a * alphaFactor),
            order = order,
        });
    }
}
