namespace Quindle.Engine.Rendering;

/// <summary>A world-space text label, centred on its object, scaled with its transform.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public Color color = Color.white;

    /// <summary>Height of a capital letter's line in world units at scale 1.</summary>
    public float fontSize = 1f;

    public int sortingOrder;

    public TextAlign alignment = TextAlign.Center;

    /// <summary>Optional outline colour (alpha 0 for none), drawn behind the glyphs.</summary>
    public Color outlineColor = Color.clear;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }
}
