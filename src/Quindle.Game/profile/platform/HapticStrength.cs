/*
 * Impact strengths passed to IHaptics.Impact; Light is the enum's default value.
 */
namespace Quindle.Profile;

public enum HapticStrength
{
    Light,
    Medium,
    Heavy,
}
