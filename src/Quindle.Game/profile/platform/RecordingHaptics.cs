namespace Quindle.Profile;

/// <summary>Desktops have no haptics: this one only remembers what was asked for.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public HapticStrength? LastImpact { get; private set; }

    public int Count { get; private set; }

    public void Impact(HapticStrength strength)
    {
        LastImpact = strength;
        Count++;
    }
}
