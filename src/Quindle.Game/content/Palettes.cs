using Quindle.Engine;
using Quindle.Play;

namespace Quindle.Content;

/// <summary>
/// The worlds' palettes, in tower order (they cycle after the last), and the curve that
/// spreads the floors' wobble phases.
/// </summary>
/// <remarks>
/// Every world follows the same rules so the tower reads at a glance in both looks:
/// the night background is deep and saturated so the white hero and score stand out;
/// the day background is light and airy; the shade ramp (the solid edges that kill) is a
/// strong mid-tone that stands out on both backgrounds and also carries the hero and the
/// score in the day look; the tint ramp (the breakable middle) is bright and warm or
/// fresh, far lighter than the shade and of another hue, so the target never blends into
/// the edges. Each ramp drifts along the world's floors.
/// </remarks>
public static class Palettes
{
    /// <summary>The shared palettes, in tower order. Read-only configuration: do not change the ramps.</summary>
    public static IReadOnlyList<WorldColor> Worlds { get; } = Create();

    /// <summary>
    /// Maps a uniform random number in 0..1 to a floor's extra wobble phase, in whole
    /// wobble cycles: four floors in five shift by 0.05 to 0.25 of a cycle, the rest by up
    /// to 0.45, so the openings of consecutive floors drift apart without jumping.
    /// </summary>
    public static AnimationCurve AnimationOffset { get; } = new(
        new Keyframe(0f, 0.05f, 0.25f, 0.25f),
        new Keyframe(0.8f, 0.25f, 0.25f, 0.25f),
        new Keyframe(1f, 0.45f, 1.75f, 1.75f));

    /// <summary>A fresh copy of every palette, for a scene that wants its own ramps.</summary>
    public static List<WorldColor> Create() =>
    [
        // candy: plum night, blush day; pink to violet edges, lemon to aqua middles.
        World(0x2A0E3F, 0xFFEEF6, [0xF0306F, 0xD62A93, 0xA83BD0], [0xFFE24A, 0xFFF27A, 0x8CF7E0]),

        // lagoon: navy night, foam day; teal to blue edges, tangerine to lime middles.
        World(0x05223A, 0xE4F8FA, [0x0E90AE, 0x1A72D6, 0x4457D8], [0xFFB347, 0xFFD84A, 0xF4FF7A]),

        // ember: maroon night, cream day; flame to berry edges, amber to gold middles.
        World(0x2B0909, 0xFFF3E6, [0xF0482C, 0xDA2B4A, 0xB72A66], [0xFFC93A, 0xFFE45C, 0xFFF27A]),

        // meadow: forest night, dew day; green to sea-blue edges, sun to blossom middles.
        World(0x0A2A18, 0xEDFAE6, [0x1C9A52, 0x10877A, 0x1577A0], [0xFFD34A, 0xFFB86B, 0xFF9ECC]),

        // ultraviolet: indigo night, lilac day; violet to magenta edges, aqua to lime middles.
        World(0x150B3C, 0xF1EEFF, [0x6A48EA, 0x8C38D6, 0xB42FA8], [0x4FF2DF, 0x7DEBFF, 0xC8FF7A]),

        // glacier: midnight night, frost day; azure to indigo edges, rose to lemon middles.
        World(0x061A36, 0xEAF3FF, [0x3C7BEA, 0x3A5BDA, 0x5A44C8], [0xFF9CC2, 0xFFB48A, 0xFFE066]),

        // citrus: cocoa night, vanilla day; orange to raspberry edges, lemon to mint middles.
        World(0x2A1500, 0xFFF9E3, [0xE8641A, 0xD93F22, 0xC42A4A], [0xFFF04A, 0xC4F74A, 0x7CF2B0]),
    ];

    private static WorldColor World(uint night, uint day, uint[] shade, uint[] tint) =>
        new(Color.FromHex(night), Color.FromHex(day), Ramp(shade), Ramp(tint));

    private static Gradient Ramp(uint[] colors)
    {
        var c = new Color[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            c[i] = Color.FromHex(colors[i]);
        }

        return Gradient.Of(c);
    }
}
