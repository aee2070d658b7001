using System.Numerics;

namespace Quindle.Engine.UI;

/// <summary>
/// The root of a screen interface. Its rectangle is the whole view in canvas pixels
/// (the reference height of 1920, the width of the current view); its own transform is
/// ignored. Canvases draw in <see cref="sortingOrder"/> order, then in creation order,
/// over the world.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight);

    public int sortingOrder;

    /// <summary>The canvas rectangle, y up with the origin at the bottom left.</summary>
    public UiRect pixelRect => new(0f, 0f, scene.Screen.width, scene.Screen.height);

    protected internal override void OnEnable() => scene.Ui.Register(this);

    protected internal override void OnDisable() => scene.Ui.Unregister(this);
}
