namespace Quindle.Engine.Rendering;

/// <summary>Draws a sprite at its object's world placement in the world view.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;

    /// <summary>Higher orders draw on top; ties keep creation order.</summary>
    public int sortingOrder;

    public string sortingLayerName = "Default";

    public bool flipX;
}
