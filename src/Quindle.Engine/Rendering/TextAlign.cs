namespace Quindle.Engine.Rendering;

public enum TextAlign
{
    Center,
    Left,
    Right,
}
