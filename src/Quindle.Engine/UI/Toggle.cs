namespace Quindle.Engine.UI;

/// <summary>
/// An on/off control. A press flips it; in a <see cref="ToggleGroup"/> turning it on turns
/// the group's other toggles off, and when the group does not allow switching off, a press
/// on the toggle that is on does nothing. Setting <see cref="isOn"/> from code always takes
/// effect. <see cref="onValueChanged"/> is raised only when the value really changes.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool on;
    private Graphic? checkGraphic;
    private ToggleGroup? toggleGroup;

    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>The graphic of the on state: shown exactly while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => checkGraphic;
        set
        {
            checkGraphic = value;
            SyncGraphic();
        }
    }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (ReferenceEquals(toggleGroup, value))
            {
                return;
            }

            toggleGroup?.Unregister(this);
            toggleGroup = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.Register(this);
                if (on)
                {
                    value.TurnOthersOff(this, notify: true);
                }
            }
        }
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/> (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Acts as a press would, if it is interactable.</summary>
    public void Press()
    {
        if (interactable && isActiveAndEnabled)
        {
            OnPress();
        }
    }

    protected internal override void OnPress()
    {
        if (on && toggleGroup != null && !toggleGroup.allowSwitchOff)
        {
            return;
        }

        isOn = !on;
    }

    private void Set(bool value, bool notify)
    {
        if (on == value)
        {
            return;
        }

        on = value;
        if (value && toggleGroup != null)
        {
            toggleGroup.TurnOthersOff(this, notify);
        }

        SyncGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void SyncGraphic()
    {
        if (checkGraphic != null)
        {
            checkGraphic.enabled = on;
        }
    }

    protected internal override void OnEnable()
    {
        SyncGraphic();
        if (toggleGroup != null)
        {
            toggleGroup.Register(this);
            if (on)
            {
                toggleGroup.TurnOthersOff(this, notify: true);
            }
        }
    }

    protected internal override void OnDisable()
    {
        if (toggleGroup is not null)
        {
            toggleGroup.Unregister(this);
        }
    }

    protected internal override void OnCloned(Component source) => onValueChanged = ((Toggle)source).onValueChanged.Copy();
}
