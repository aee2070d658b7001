/*
 * Names how a TextLabel's text is aligned; the zero value is Center.
 */
namespace Quindle.Engine.Rendering;

public enum TextAlign : byte
{
    Center,
    Left,
    Right,
}
