using Quindle.Engine;
using Quindle.Play;

namespace Quindle.Content;

/// <summary>
/// The worlds' palettes, in tower order (they cycle after the last), and the curve that
/// spreads the floors' wobble phases.
/// </summary>
/// <remarks>
/// Every world follows the same rules so the tower and every word on it read at a glance
/// in both looks (the tests measure them as contrast ratios of relative luminance):
/// the night background is deep, almost black with the world's hue, so the white hero,
/// score and chain count stand out; the day background is light and airy; the shade ramp
/// (the solid edges that kill) is a strong mid-tone, equally far from both backgrounds,
/// because it also carries the day-look hero and score, the praise words and the fever
/// labels in both looks; the tint ramp (the breakable middle) is bright and of another
/// hue, far lighter than the shade, over the world's floors. The tint ramp's very end is
/// the world's accent instead: a deep, saturated colour that the chain count takes by day
/// (and the hero's eyes by night). It lies past the floors' own positions (the last floor
/// of a world sits at 0.96), in a band so narrow that the fever wave and the milestone
/// block's colour cycle touch it for a frame at most. Each ramp drifts along the world's floors.
/// </remarks>
public static class Palettes
{
    /// <summary>Where the tint ramp's keys sit: three floor colours spread over the world's floors, then the accent just past the last floor.</summary>
    // Before the palettes: they are built from it.
    public static readonly float[] TintKeyTimes = [0f, 0.48f, 0.995f, 1f];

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
        // candy: plum night, blush day; pink to violet edges, lemon to aqua middles, violet accent.
        World(0x230B36, 0xFFF0F6, [0xE52D69, 0xD82B95, 0xAF3ED8], [0xFFE24A, 0xFFF27A, 0x8CF7E0], 0x9D25DA),

        // lagoon: navy night, foam day; teal to blue edges, tangerine to lime middles, sea-green accent.
        World(0x03182B, 0xE8F9FB, [0x0C85A1, 0x1B76DE, 0x4F64F6], [0xFFB347, 0xFFD84A, 0xF4FF7A], 0x09746A),

        // ember: maroon night, cream day; flame to berry edges, amber to gold middles, rust accent.
        World(0x2F0A0A, 0xFFF5EA, [0xDE4228, 0xE22D4D, 0xD33277], [0xFFC93A, 0xFFE45C, 0xFFF27A], 0xB63F09),

        // meadow: forest night, dew day; green to sea-blue edges, sun to blossom middles, moss accent.
        World(0x051B0E, 0xF0FBEA, [0x198C4A, 0x108679, 0x167CA7], [0xFFD34A, 0xFFB86B, 0xFF9ECC], 0x2D7611),

        // ultraviolet: indigo night, lilac day; violet to magenta edges, aqua to lime middles, indigo accent.
        World(0x170D41, 0xF4F1FF, [0x845AFF, 0xA342F8, 0xC334B6], [0x4FF2DF, 0x7DEBFF, 0xC8FF7A], 0x5846FD),

        // glacier: midnight night, frost day; azure to indigo edges, rose to lemon middles, steel-blue accent.
        World(0x051730, 0xEEF5FF, [0x3A77E2, 0x446AFB, 0x7358FB], [0xFF9CC2, 0xFFB48A, 0xFFE066], 0x1F6AA8),

        // citrus: cocoa night, vanilla day; orange to scarlet edges, lemon to mint middles, burnt-orange accent.
        World(0x261200, 0xFFFAEA, [0xCB5715, 0xD93F22, 0xE02828], [0xFFF04A, 0xC4F74A, 0x7CF2B0], 0xAC4808),
    ];

    private static WorldColor World(uint night, uint day, uint[] shade, uint[] tint, uint accent)
    {
        var tintKeys = new GradientColorKey[tint.Length + 1];
        for (var i = 0; i < tint.Length; i++)
        {
            tintKeys[i] = new GradientColorKey(Color.FromHex(tint[i]), TintKeyTimes[i]);
        }

        tintKeys[^1] = new GradientColorKey(Color.FromHex(accent), TintKeyTimes[^1]);
        var tintRamp = new Gradient();
        tintRamp.SetKeys(tintKeys, [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return new(Color.FromHex(night), Color.FromHex(day), Ramp(shade), tintRamp);
    }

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
