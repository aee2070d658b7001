using Quindle.Engine;
using Quindle.Engine.UI;

namespace Quindle.Content;

/// <summary>Scene glue for a toggle's extra looks: a graphic shown while it is off, and one shown while it is locked.</summary>
public sealed class ToggleLook : Component
{
    public Toggle toggle = null!;
    public Graphic? whenOff;
    public Graphic? whenLocked;

    protected override void LateUpdate()
    {
        if (whenOff != null)
        {
            whenOff.enabled = !toggle.isOn;
        }

        if (whenLocked != null)
        {
            whenLocked.enabled = !toggle.interactable;
        }
    }
}
