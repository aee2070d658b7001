namespace Quindle.Desktop.Rendering;

/// <summary>How a command's colour meets what is already drawn.</summary>
internal enum BlendKind
{
    None,

    /// <summary>Colour already multiplied by alpha: sprites and quads.</summary>
    Premultiplied,

    /// <summary>Plain alpha: the font atlas is white with coverage in its alpha.</summary>
    Straight,
}
