using Quindle.Engine;

namespace Tavrin;

/// <summary>Colour tweaks shared by the play and menu code.</summary>
public static class ColorExtensions
{
    /// <summary>The red, green and blue of <paramref name="color"/> with the opacity of <paramref name="alpha"/>.</summary>
    public static Color MixWithAlpha(this Color color, Color alpha) => new(color.r, color.g, color.b, alpha.a);

    /// <summary>The red, green and blue of <paramref name="color"/> with the given opacity; its own opacity is dropped.</summary>
    public static Color MixWithAlpha(this Color color, float alpha) => new(color.r, color.g, color.b, alpha);
}
