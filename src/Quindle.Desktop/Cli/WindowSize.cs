using System.Globalization;

namespace Quindle.Desktop.Cli;

/// <summary>A window size in pixels, written "WIDTHxHEIGHT" on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinSide = 100;
    public const int MaxSide = 16384;

    public static WindowSize Default => new(540, 960);

    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Reads "540x960" (an upper-case X or a × sign also separates); <paramref name="error"/> says what is wrong otherwise.</summary>
    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        var parts = (text ?? "").Trim().Split(['x', 'X', '×']);
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"'{text}' is not a window size; write it as WIDTHxHEIGHT, for example 540x960.";
            return false;
        }

        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
        {
            error = $"A window side must be between {MinSide} and {MaxSide} pixels; '{text}' is not.";
            return false;
        }

        size = new WindowSize(w, h);
        error = "";
        return true;
    }
}
