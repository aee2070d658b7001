namespace Quindle.Engine.UI;

/// <summary>Raises <see cref="onClick"/> when pressed (on the press, not the release).</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    /// <summary>Clicks the button as a press would, if it is interactable.</summary>
    public void Press()
    {
        if (interactable && isActiveAndEnabled)
        {
            OnPress();
        }
    }

    protected internal override void OnPress() => onClick.Invoke();

    protected internal override void OnCloned(Component source) => onClick = ((Button)source).onClick.Copy();
}
