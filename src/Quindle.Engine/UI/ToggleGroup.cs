namespace Quindle.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Toggles join
/// when they are shown with this group set and leave when hidden.
/// </summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> toggles = [];

    /// <summary>Whether a press may turn off the toggle that is on, leaving none on.</summary>
    public bool allowSwitchOff;

    /// <summary>The toggles that joined, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggles that are on, in the order they joined.</summary>
    public List<Toggle> ActiveToggles()
    {
        var on = new List<Toggle>();
        foreach (var t in toggles)
        {
            if (t.isOn)
            {
                on.Add(t);
            }
        }

        return on;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
        {
            if (t.isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Turns every toggle off, whether or not switching off is allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (sendCallback)
            {
                toggles[i].isOn = false;
            }
            else
            {
                toggles[i].SetIsOnWithoutNotify(false);
            }
        }
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, keep) || !t.isOn)
            {
                continue;
            }

            if (notify)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    // Members join again as the clone's toggles are shown.
    protected internal override void OnCloned(Component source) => toggles = [];
}
