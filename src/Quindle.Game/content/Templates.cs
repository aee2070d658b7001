using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.Physics;
using Quindle.Engine.Rendering;
using Quindle.Play;

namespace Quindle.Content;

/// <summary>The templates the run clones: floors, crack overlays, floor labels and chain popups.</summary>
public static class Templates
{
    /// <summary>Sorting orders of the world, back to front.</summary>
    public static class Order
    {
        public const int Floor = 0;
        public const int FloorMid = 1;
        public const int FloorItem = 3;
        public const int Crack = 4;
        public const int FloorLabel = 6;
        public const int Trail = 8;
        public const int Hero = 10;
        public const int Popup = 30;
        public const int Praise = 32;
    }

    public static Floor Floor(Scene scene, FloorText label, FloorCrack crack, ParticleEffect burst, Transform debris, Transform portalDebris)
    {
        var root = scene.CreateTemplate("Floor");
        var content = scene.CreateObject("Content", root.transform);

        SpriteRenderer Piece(string name, Sprite? sprite, int order)
        {
            var o = scene.CreateObject(name, content.transform);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = order;
            return r;
        }

        var left = Piece("Left", FloorArt.Outer, Templates.Order.Floor);
        var mid = Piece("Mid", FloorArt.Middle, Templates.Order.FloorMid);
        var right = Piece("Right", FloorArt.Outer, Templates.Order.Floor);
        foreach (var side in (ReadOnlySpan<SpriteRenderer>)[left, right])
        {
            side.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(FloorArt.OuterWidth, FloorArt.Height);
        }

        var halo = Piece("PimpHalo", UiArt.Halo, Templates.Order.FloorItem - 1);
        halo.color = new Color(1f, 1f, 1f, 0.6f);
        halo.enabled = false;
        var item = Piece("Pimp", null, Templates.Order.FloorItem);
        item.transform.localPosition = new Vector3(0f, FloorArt.Height / 2f + 0.12f, 0f);
        item.gameObject.AddComponent<FloorItemLook>().halo = halo;

        root.AddComponent<Animator>().controller = Clips.Floor;
        root.AddComponent<Timeline>().clockName = "Game";
        var floor = root.AddComponent<Floor>();
        floor.floorTextFab = label;
        floor.left = left;
        floor.right = right;
        floor.mid = mid;
        floor.crackFab = crack;
        floor.deathFab = burst;
        floor.debris = debris;
        floor.complete = portalDebris;
        root.AddComponent<MilestoneLook>().floor = floor;
        return floor;
    }

    public static FloorCrack Crack(Scene scene)
    {
        var root = scene.CreateTemplate("Crack");
        for (var i = 0; i < 5; i++)
        {
            var stage = scene.CreateObject("Stage" + i, root.transform);
            stage.transform.localPosition = new Vector3(0f, -0.2f, 0f);
            var r = stage.AddComponent<SpriteRenderer>();
            r.sprite = FloorArt.Crack(i);
            r.sortingOrder = Templates.Order.Crack;
            Effects.CrackBurst(stage);
        }

        return root.AddComponent<FloorCrack>();
    }

    /// <summary>Size of the floor labels' letters: a line of 0.35 units, about 34 pixels in the default window.</summary>
    public const float FloorLabelSize = 0.35f;

    /// <summary>The floor labels' letters are drawn a little narrower than the font's, so "AVERAGE" fits beside the widest middle.</summary>
    public const float FloorLabelCondense = 0.92f;

    /// <summary>Gap between a floor label's right end and the inner end of the piece it sits on.</summary>
    public const float FloorLabelInset = 0.08f;

    /// <summary>
    /// "BEST" and "AVERAGE" on a floor. The floor makes the label in its content while the
    /// left piece still sits at the content's origin and then hands it to that piece, so the
    /// label's place here is its place on the left piece: right-aligned against the piece's
    /// inner end, where the open middle begins, which stays inside the view for every width
    /// a floor starts with.
    /// </summary>
    public static FloorText FloorLabel(Scene scene)
    {
        var root = scene.CreateTemplate("FloorText");
        root.transform.localPosition = new Vector3(FloorArt.OuterWidth / 2f - FloorLabelInset, 0.015f, 0f);
        var o = scene.CreateObject("Label", root.transform);
        o.transform.localScale = new Vector3(FloorLabelCondense, 1f, 1f);
        var label = o.AddComponent<TextLabel>();
        label.fontSize = FloorLabelSize;
        label.alignment = TextAlign.Right;
        label.color = Color.white;
        label.outlineColor = new Color(0f, 0f, 0f, 0.45f);
        label.sortingOrder = Templates.Order.FloorLabel;
        return root.AddComponent<FloorText>();
    }

    public static Score Popup(Scene scene)
    {
        var root = scene.CreateTemplate("Score");
        var label = root.AddComponent<TextLabel>();

        // Grown to ten floors the count is 1.85 times this: big, yet clear of the score above.
        label.fontSize = 0.64f;
        label.sortingOrder = Templates.Order.Popup;
        root.AddComponent<Timeline>().clockName = "Game";
        return root.AddComponent<Score>();
    }
}
