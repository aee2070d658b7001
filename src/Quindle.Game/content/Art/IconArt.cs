using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Content;

/// <summary>
/// The program's icon: the hero on a floor that has just cracked open under it, on a plum
/// tile. One unit square, drawn with few and large shapes so that it still reads at 16 px.
/// </summary>
public static class IconArt
{
    private static readonly Color Tile = Color.FromHex(0x2A0E3F);
    private static readonly Color TileGlow = Color.FromHex(0x4A1E66);
    private static readonly Color Edge = Color.FromHex(0xF0306F);
    private static readonly Color EdgeShade = Color.FromHex(0xB8205A);
    private static readonly Color Middle = Color.FromHex(0xFFE24A);
    private static readonly Color Hero = Color.FromHex(0x8CF7E0);
    private static readonly Color HeroShade = Color.FromHex(0x4FC9B4);
    private static readonly Color Pupil = Color.FromHex(0x1B0830);

    public static Sprite Create()
    {
        var s = new Sprite("icon", Vector2.One) { pixelsPerUnit = 256f };

        // The tile, a little inside the square so the rounded corners show on every desktop.
        s.Add(Shape.Rect(new Vector2(0.5f, 0.5f), new Vector2(0.94f, 0.94f), 0.2f, Tile));
        s.Add(Shape.Ellipse(new Vector2(0.5f, 0.72f), new Vector2(0.4f, 0.26f), TileGlow));

        // The floor: solid edges, and the open middle split by a crack.
        const float floorY = 0.25f;
        const float floorH = 0.17f;
        s.Add(Shape.Rect(new Vector2(0.2f, floorY), new Vector2(0.3f, floorH), 0.05f, EdgeShade));
        s.Add(Shape.Rect(new Vector2(0.8f, floorY), new Vector2(0.3f, floorH), 0.05f, EdgeShade));
        s.Add(Shape.Rect(new Vector2(0.2f, floorY + 0.02f), new Vector2(0.3f, floorH - 0.04f), 0.05f, Edge));
        s.Add(Shape.Rect(new Vector2(0.8f, floorY + 0.02f), new Vector2(0.3f, floorH - 0.04f), 0.05f, Edge));
        s.Add(Shape.Rect(new Vector2(0.5f, floorY), new Vector2(0.34f, floorH), 0.03f, Middle));
        s.Add(Shape.Poly(
            Tile,
            new Vector2(0.47f, floorY + floorH / 2f + 0.01f),
            new Vector2(0.54f, floorY + floorH / 2f + 0.01f),
            new Vector2(0.5f, floorY + 0.02f),
            new Vector2(0.55f, floorY - floorH / 2f - 0.01f),
            new Vector2(0.46f, floorY - floorH / 2f - 0.01f),
            new Vector2(0.43f, floorY - 0.01f)));

        // The hero, slamming down onto the crack.
        var body = new Vector2(0.5f, 0.56f);
        s.Add(Shape.Rect(body, new Vector2(0.42f, 0.4f), 0.13f, HeroShade));
        s.Add(Shape.Rect(body + new Vector2(0f, 0.025f), new Vector2(0.42f, 0.35f), 0.12f, Hero));
        foreach (var dx in (ReadOnlySpan<float>)[-0.085f, 0.085f])
        {
            var eye = body + new Vector2(dx, 0.04f);
            s.Add(Shape.Ellipse(eye, new Vector2(0.065f, 0.085f), Color.white));
            s.Add(Shape.Ellipse(eye + new Vector2(0.01f, -0.02f), new Vector2(0.036f, 0.05f), Pupil));
        }

        // Speed lines above the hero.
        foreach (var x in (ReadOnlySpan<float>)[0.36f, 0.5f, 0.64f])
        {
            s.Add(Shape.Line(new Vector2(x, 0.84f), new Vector2(x, 0.92f), 0.03f, new Color(1f, 1f, 1f, 0.55f)));
        }

        return s;
    }
}
