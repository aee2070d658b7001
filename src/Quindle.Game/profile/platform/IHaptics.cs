namespace Quindle.Profile;

/// <summary>The device's haptic feedback.</summary>
public interface IHaptics
{
    void Impact(HapticStrength strength);
}
