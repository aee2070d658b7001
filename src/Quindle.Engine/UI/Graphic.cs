using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.UI;

/// <summary>
/// Something the interface draws over its object's rectangle. Each graphic is drawn in
/// its own colour: colours do not multiply down the hierarchy (fade a group by fading
/// each of its graphics). A graphic under a control that is not interactable is drawn at
/// <see cref="Selectable.DisabledAlpha"/> of its opacity.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>Whether presses that land on it are taken by the interface.</summary>
    public bool raycastTarget = true;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    internal Color Tint(float alphaFactor) => color.WithAlpha(color.a * alphaFactor);

    /// <summary>
    /// Adds this graphic's command. <paramref name="toView"/> maps the object's own space
    /// (pixels, y up, origin at the pivot) to canvas pixels with y down; <paramref name="rect"/>
    /// is the rectangle in the object's own space; <paramref name="alphaFactor"/> scales the opacity.
    /// </summary>
    internal abstract void AddDrawCommand(List<DrawCommand> into, in Matrix3x2 toView, in UiRect rect, float alphaFactor, long order);
}
