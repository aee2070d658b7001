/*
 * Names the platforms the game tells apart: desktop, Android and iPhone.
 */
namespace Quindle.Profile;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}
