using System.Numerics;

namespace Quindle.Engine.Rendering;

/// <summary>
/// One thing to draw. For sprites the matrix maps sprite units, with the pivot at the
/// origin, to the command's space (world units, y up; or canvas pixels, y down). For text
/// it maps the text's own space (one unit = the font size) to that space.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Sprite? sprite;
    public string? text;
    public Matrix3x2 matrix;
    public Color color;
    public float fontSize;
    public TextAlign align;
    public Color outline;

    /// <summary>Draw order key: lower first.</summary>
    public long order;
}
