namespace Quindle.Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>A sprite's rectangle mapped by the command's matrix.</summary>
    Sprite,

    /// <summary>A line of text, centred (or aligned) at the matrix's origin.</summary>
    Text,

    /// <summary>A solid rectangle (no sprite) over the unit square mapped by the matrix.</summary>
    Quad,
}
