namespace Quindle.Engine.UI;

/// <summary>
/// A control that presses reach: a press on any graphic of its object or of its
/// descendants goes to it. A control that is not <see cref="interactable"/> still takes
/// the press (nothing behind it sees it) but does nothing, and its graphics are drawn at
/// <see cref="DisabledAlpha"/> of their opacity.
/// </summary>
public abstract class Selectable : Component
{
    public const float DisabledAlpha = 0.5f;

    public bool interactable = true;

    /// <summary>The press landed on this control and it is interactable.</summary>
    protected internal abstract void OnPress();
}
