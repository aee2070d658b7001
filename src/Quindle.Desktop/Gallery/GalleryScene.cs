/*
 * Lays out one fixed scene in code: Assemble creates the camera, then sprites under "Shapes" and
 * labels under "Texts", and hands the same scene to GalleryInterface for the canvas and sparks.
 * Place and Label each create one child at a position and return it, so that the caller can add a
 * spinner, a scale or an alignment. The sprite builders draw in sprite-local units with y pointing
 * up, and Sharp sets their resolution before they are placed. Shapes drawn in white take their
 * colour from the tint given to Place.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Desktop.Gallery;

/// <summary>
/// A scene that shows every drawable kind the renderer supports: sprites of each shape
/// kind, a many-coloured face, world text at several sizes with and without outline, the
/// camera's background colour, particles, and a screen interface with a plain strip, a
/// button and a toggle. The renderer's tests use it as their fixture.
/// </summary>
public static class GalleryScene
{
    public static readonly Color Background = Color.FromHex(0x1B2A49);

    public static void Assemble(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
        cam.gameObject.AddComponent<GalleryExit>();
        // The labels lie between y = -4.5 and 4.1, so a view 10 units high centred on the origin
        // holds them; move them together with this value.
        cam.viewHeight = 10f;
        cam.backgroundColor = Background;

        var shapes = scene.CreateObject("Shapes");
        Place(scene, shapes, "Box", RoundedBox(), new Vector2(-1.9f, 2.6f), Color.FromHex(0xF2B134));
        Place(scene, shapes, "Disc", Sprite.Disc("gallery.disc", 1f), new Vector2(-0.63f, 2.6f), Color.FromHex(0xED553B));
        Place(scene, shapes, "Ring", Ring(), new Vector2(0.63f, 2.6f), Color.FromHex(0x3CAEA3));
        // The capsule, like the face, carries its own colours, hence the white tint. The negative
        // speed turns it against the star, one turn in 12 seconds.
        Place(scene, shapes, "Capsule", Capsule(), new Vector2(1.9f, 2.6f), Color.white).AddComponent<GallerySpinner>().degreesPerSecond = -30f;

        var star = Place(scene, shapes, "Star", Star(), new Vector2(-1.25f, 0.7f), Color.FromHex(0xFFD166));
        star.AddComponent<GallerySpinner>();
        var face = Place(scene, shapes, "Face", Face(), new Vector2(1.25f, 0.7f), Color.white);
        var bob = face.AddComponent<GallerySpinner>();
        // A new spinner turns at 40 degrees a second, so the speed must be set to 0 for the face
        // to bob without turning.
        bob.degreesPerSecond = 0f;
        bob.bobHeight = 0.15f;

        // A small tower of floors under the shapes, the last one flipped to show mirroring.
        var floor = RoundedFloor();
        // The three floors share one sprite, so whatever differs between them is set on the object
        // or its renderer, not on the sprite.
        for (var i = 0; i < 3; i++)
        {
            // For i = 0, 1, 2 the centres lie at y = -1.3, -1.85 and -2.4: steps of 0.55 for
            // floors 0.45 high, which leaves gaps of 0.1. Dividing by 2f gives the middle floor a
            // blend of 0.5; integer division would give 0.
            var f = Place(scene, shapes, "Floor" + i, floor, new Vector2(0f, -1.3f - i * 0.55f), Color.Lerp(Color.FromHex(0x7AE582), Color.FromHex(0x25A18E), i / 2f));
            // The 4-unit floor becomes 4, 3.52 and 3.04 wide, so the tower narrows downwards.
            f.transform.localScale = new Vector3(1f - i * 0.12f, 1f, 1f);
            f.GetComponent<SpriteRenderer>()!.flipX = i == 2;
        }

        var texts = scene.CreateObject("Texts");
        Label(scene, texts, "Title", "Quindle", new Vector2(0f, 4.1f), 0.95f, Color.white, Color.FromHex(0x0B132B));
        Label(scene, texts, "Large", "Slam down!", new Vector2(0f, -3.35f), 0.55f, Color.FromHex(0xFFD166), Color.clear);
        Label(scene, texts, "Medium", "Break the middle, miss the edge", new Vector2(0f, -3.95f), 0.3f, Color.white, Color.clear);
        Label(scene, texts, "Small", "Left", new Vector2(-2.6f, -4.5f), 0.2f, Color.FromHex(0xB8C4E0), Color.clear).alignment = TextAlign.Left;
        Label(scene, texts, "SmallRight", "Right", new Vector2(2.6f, -4.5f), 0.2f, Color.FromHex(0xB8C4E0), Color.clear).alignment = TextAlign.Right;

        GalleryInterface.Assemble(scene);
    }

    private static SceneObject Place(Scene scene, SceneObject parent, string name, Sprite sprite, Vector2 at, Color color)
    {
        var o = scene.CreateObject(name, parent.transform);
        o.transform.localPosition = new Vector3(at, 0f);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        return o;
    }

    private static TextLabel Label(Scene scene, SceneObject parent, string name, string text, Vector2 at, float size, Color color, Color outline)
    {
        var o = scene.CreateObject(name, parent.transform);
        o.transform.localPosition = new Vector3(at, 0f);
        var t = o.AddComponent<TextLabel>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.outlineColor = outline;
        // Sorts the labels above the sparks, which use 5.
        t.sortingOrder = 10;
        return t;
    }

    /// <summary>
    /// Changes the sprite it is given and returns that same object, so it can wrap a builder
    /// expression. At 256 pixels per unit, a 1 by 1 sprite is 256 pixels a side.
    /// </summary>
    private static Sprite Sharp(Sprite s)
    {
        s.pixelsPerUnit = 256f;
        return s;
    }

    private static Sprite RoundedBox() =>
        Sharp(new Sprite("gallery.box", new Vector2(1f, 1f))
            .Add(Shape.Rect(new Vector2(0.5f), new Vector2(1f), 0.22f, Color.white))
            .Add(Shape.Rect(new Vector2(0.5f), new Vector2(0.6f, 0.14f), 0.07f, new Color(0f, 0f, 0f, 0.3f), 30f)));

    private static Sprite Ring() =>
        Sharp(new Sprite("gallery.ring", new Vector2(1f, 1f))
            .Add(Shape.Ring(new Vector2(0.5f), 0.5f, 0.14f, Color.white))
            .Add(Shape.Ellipse(new Vector2(0.5f), new Vector2(0.2f, 0.1f), Color.white, 45f)));

    /// <summary>
    /// Two diagonals cross at (0.5, 0.5); the second is 0.8 opaque, so the first shows through it
    /// there and blending can be seen.
    /// </summary>
    private static Sprite Capsule() =>
        Sharp(new Sprite("gallery.capsule", new Vector2(1f, 1f))
            .Add(Shape.Line(new Vector2(0.15f, 0.15f), new Vector2(0.85f, 0.85f), 0.2f, Color.FromHex(0x9B5DE5)))
            .Add(Shape.Line(new Vector2(0.15f, 0.85f), new Vector2(0.85f, 0.15f), 0.2f, Color.FromHex(0xF15BB5, 0.8f))));

    private static Sprite Star()
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at 90 degrees and steps by 36, with even points on the outer radius and odd
            // ones on the inner. Point 0 is (0.75, 1.5), touching the top of the 1.5 square; point
            // 1, at 126 degrees, is about (0.56, 1.01).
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 0.75f : 0.32f;
            pts[i] = new Vector2(0.75f, 0.75f) + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return Sharp(new Sprite("gallery.star", new Vector2(1.5f, 1.5f)).Add(Shape.Poly(Color.white, pts)));
    }

    /// <summary>
    /// The order matters: the features go over the head and the white glints over the eyes, with
    /// the rim last. Pairs mirror about x = 0.8, such as the cheeks at 0.42 and 1.18; the mouth is
    /// two lines meeting at (0.8, 0.38).
    /// </summary>
    private static Sprite Face() =>
        Sharp(new Sprite("gallery.face", new Vector2(1.6f, 1.6f))
            .Add(Shape.Circle(new Vector2(0.8f), 0.78f, Color.FromHex(0xFFC857)))
            .Add(Shape.Circle(new Vector2(0.42f, 0.62f), 0.16f, Color.FromHex(0xFF6B6B, 0.55f)))
            .Add(Shape.Circle(new Vector2(1.18f, 0.62f), 0.16f, Color.FromHex(0xFF6B6B, 0.55f)))
            .Add(Shape.Ellipse(new Vector2(0.55f, 0.95f), new Vector2(0.1f, 0.16f), Color.FromHex(0x1D1E2C)))
            .Add(Shape.Ellipse(new Vector2(1.05f, 0.95f), new Vector2(0.1f, 0.16f), Color.FromHex(0x1D1E2C)))
            .Add(Shape.Circle(new Vector2(0.58f, 1.01f), 0.035f, Color.white))
            .Add(Shape.Circle(new Vector2(1.08f, 1.01f), 0.035f, Color.white))
            .Add(Shape.Line(new Vector2(0.55f, 0.5f), new Vector2(0.8f, 0.38f), 0.09f, Color.FromHex(0x1D1E2C)))
            .Add(Shape.Line(new Vector2(0.8f, 0.38f), new Vector2(1.05f, 0.5f), 0.09f, Color.FromHex(0x1D1E2C)))
            .Add(Shape.Ring(new Vector2(0.8f), 0.78f, 0.05f, Color.FromHex(0xE09F3E))));

    /// <summary>
    /// The dark block covers only x = 0 to 1.2 of 4, so flipX visibly moves it to 2.8 to 4. The
    /// trapezoid is symmetric about x = 2 and looks the same either way.
    /// </summary>
    private static Sprite RoundedFloor() =>
        Sharp(new Sprite("gallery.floor", new Vector2(4f, 0.45f))
            .Add(Shape.Rect(new Vector2(2f, 0.225f), new Vector2(4f, 0.45f), 0.2f, Color.white))
            .Add(Shape.Rect(new Vector2(0.6f, 0.225f), new Vector2(1.2f, 0.45f), 0.2f, new Color(0f, 0f, 0f, 0.25f)))
            .Add(Shape.Poly(new Color(0f, 0f, 0f, 0.3f), new(1.6f, 0.1f), new(2.4f, 0.1f), new(2.2f, 0.35f), new(1.8f, 0.35f))));
}
