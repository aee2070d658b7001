using Quindle.Engine;

namespace Quindle.Content;

/// <summary>Shades of grey for sprite details: sprites are tinted by their renderer's colour, so grey reads as a darker tone of it.</summary>
internal static class Grey
{
    public static Color Of(float v, float a = 1f) => new(v, v, v, a);
}
