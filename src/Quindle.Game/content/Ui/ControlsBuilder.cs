/*
 * Adds the keyboard and gamepad layer to a main screen that already exists. Build makes the hint,
 * then the pause menu through BuildPause, then the focus ring; later siblings draw over earlier
 * ones, so this order is the layering. Wide and Row make the menu's buttons and collect their
 * images in one list, which PauseMenu receives. RingFor is handed to FocusRing as a delegate and
 * draws outlines on demand, keeping them in a static dictionary.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Ui;
using static Quindle.Content.UiNodes;

namespace Quindle.Content;

/// <summary>Builds what keyboard and gamepad players need over "/MainUi": the first-run hint, the pause overlay and the focus ring (last, over everything).</summary>
public static class ControlsBuilder
{
    /// <summary>
    /// Keyed by width and height in whole canvas pixels. It is read and written only under a lock
    /// on itself, and nothing is removed, so it grows by one sprite per distinct size.
    /// </summary>
    private static readonly Dictionary<(int, int), Sprite> Rings = [];
    private static readonly Color Ink = new(0.08f, 0.06f, 0.16f, 1f);
    /// <summary>
    /// Measured in hundreds of canvas pixels: 5.2 by 1.4 matches the 520 by 140 node in Wide, and
    /// 0.7 is half the height. Change the sprite and the node together.
    /// </summary>
    private static readonly Sprite ButtonArt = UiArt.Rounded("ui_button", 5.2f, 1.4f, 0.7f);
    private static readonly Sprite HintPlate = UiArt.Rounded("ui_hint_plate", 6.6f, 0.92f, 0.46f);

    public static PauseMenu Build(Scene scene, MainUi mainUi, Game game, Hero hero)
    {
        var parent = mainUi.transform;

        // The hint lies low over the tower's floors, on a plate of its own drawn just before it.
        var plate = Image(scene, "HintPlate", parent, Bottom, new Vector2(0f, 300f), new Vector2(660f, 92f), HintPlate, Color.white);
        plate.raycastTarget = false;
        plate.enabled = false;
        var hint = Text(scene, "Hint", parent, Bottom, new Vector2(0f, 300f), new Vector2(900f, 70f), FirstRunHint.Text, 46f, Color.white);
        var hintUi = hint.gameObject.AddComponent<FirstRunHint>();
        hintUi.hero = hero;
        hintUi.game = game;
        hintUi.label = hint;
        hintUi.plate = plate;

        var menu = BuildPause(scene, parent, game, hero, mainUi);

        // The ring starts disabled and without a sprite; FocusRing gets the image and RingFor to
        // fetch a picture by size. It takes no raycasts, so it cannot catch a press meant for the
        // control under it.
        var ringRt = Node(scene, "FocusRing", parent, BottomLeft, Vector2.Zero, new Vector2(100f, 100f));
        var ring = ringRt.gameObject.AddComponent<Image>();
        ring.raycastTarget = false;
        ring.enabled = false;
        var follow = ringRt.gameObject.AddComponent<FocusRing>();
        follow.mainUi = mainUi;
        follow.ring = ring;
        follow.shape = RingFor;
        return menu;
    }

    private static PauseMenu BuildPause(Scene scene, Transform parent, Game game, Hero hero, MainUi mainUi)
    {
        // The menu stays active to hear Escape; its overlay shows only while paused.
        var root = Fill(scene, "Pause", parent);
        var overlay = Fill(scene, "Overlay", root.transform);

        // The veil takes every press beside the buttons, so nothing reaches the paused game.
        var dim = overlay.gameObject.AddComponent<Image>();
        var panel = Image(scene, "Panel", overlay.transform, Centre, Vector2.Zero, new Vector2(820f, 1060f), UiArt.Panel, Color.white);
        Text(scene, "Heading", panel.transform, Top, new Vector2(0f, -110f), new Vector2(700f, 120f), "PAUSED", 96f, Color.white);

        // The component has to exist before the buttons, because their listeners are bound to its
        // methods.
        var menu = root.gameObject.AddComponent<PauseMenu>();
        menu.hero = hero;
        menu.game = game;
        menu.mainUi = mainUi;
        menu.overlay = overlay.gameObject;
        menu.dim = dim;
        menu.panel = panel;

        // Filled in creation order: Resume, Music Down, Music Up, Effects Down, Effects Up, Quit.
        // Moving one of the calls below changes the indexes in the array PauseMenu gets.
        var buttons = new List<Image>();
        var resume = Wide(scene, panel.transform, "Resume", "RESUME", 230f, buttons);
        resume.onClick.AddListener(menu.Resume);
        menu.resumeBtn = resume;

        menu.musicLabel = Row(scene, panel.transform, "Music", 40f, menu.MusicDown, menu.MusicUp, buttons);
        menu.effectsLabel = Row(scene, panel.transform, "Effects", -140f, menu.EffectsDown, menu.EffectsUp, buttons);

        var quit = Wide(scene, panel.transform, "Quit", "QUIT", -340f, buttons);
        quit.onClick.AddListener(menu.Quit);
        menu.buttons = buttons.ToArray();
        return menu;
    }

    private static Button Wide(Scene scene, Transform parent, string name, string label, float y, List<Image> images)
    {
        var rt = Node(scene, name, parent, Centre, new Vector2(0f, y), new Vector2(520f, 140f));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = ButtonArt;
        images.Add(image);
        var button = rt.gameObject.AddComponent<Button>();
        Text(scene, "Label", rt.transform, Centre, new Vector2(0f, 2f), new Vector2(500f, 120f), label, 68f, Ink);
        return button;
    }

    /// <summary>A volume row: a minus button, the level, a plus button.</summary>
    private static UiText Row(Scene scene, Transform parent, string name, float y, Action down, Action up, List<Image> images)
    {
        // The 120 wide buttons at 290 either side end at 350, the row's half width, and begin at
        // 230, which leaves 20 pixels beside the 420 wide level text. That text starts empty and
        // is returned for PauseMenu to hold.
        var row = Node(scene, name, parent, Centre, new Vector2(0f, y), new Vector2(700f, 130f));
        var label = Text(scene, "Level", row.transform, Centre, Vector2.Zero, new Vector2(420f, 100f), "", 54f, Color.white);
        foreach (var (side, x, sign, act) in new[] { ("Down", -290f, "-", down), ("Up", 290f, "+", up) })
        {
            var rt = Node(scene, side, row.transform, Centre, new Vector2(x, 0f), new Vector2(120f, 120f));
            var image = rt.gameObject.AddComponent<Image>();
            image.sprite = UiArt.Disc;
            images.Add(image);
            var button = rt.gameObject.AddComponent<Button>();
            button.onClick.AddListener(act);
            Text(scene, "Sign", rt.transform, Centre, new Vector2(0f, 4f), new Vector2(120f, 120f), sign, 84f, Ink);
        }

        return label;
    }

    /// <summary>A rounded outline of the given size (canvas pixels), one picture per size.</summary>
    internal static Sprite RingFor(Vector2 size)
    {
        // Rounding lets nearly equal sizes share a picture: 519.8 by 140.2 gives the key (520,
        // 140).
        var key = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        lock (Rings)
        {
            if (Rings.TryGetValue(key, out var known))
            {
                return known;
            }

            // Drawn inside the lock, so two callers asking for the same new size get the same
            // sprite.
            var made = MakeRing(key.Item1, key.Item2);
            Rings[key] = made;
            return made;
        }
    }

    private static Sprite MakeRing(int pixelsW, int pixelsH)
    {
        // Sprite units are hundreds of canvas pixels.
        var w = pixelsW / 100f;
        var h = pixelsH / 100f;
        const float Thickness = 0.09f;
        // Near-squares get corners of 30 percent of the side, other shapes half the short side.
        // Taking off Thickness puts the line's centre that far inside the edge: 520 by 140 gives
        // 0.7 - 0.09 = 0.61, with corner centres at x 0.7 and 4.5, both at y 0.7, so each end is a
        // half circle.
        var r = MathF.Abs(w - h) < 0.01f ? MathF.Min(w, h) * 0.3f : MathF.Min(w, h) * 0.5f;
        r = MathF.Max(r - Thickness, 0.01f);
        var s = new Sprite("ui_focus_" + pixelsW + "x" + pixelsH, new Vector2(w, h)) { pixelsPerUnit = 128f };
        var lo = new Vector2(Thickness + r, Thickness + r);
        var hi = new Vector2(w - Thickness - r, h - Thickness - r);
        var points = new List<Vector2>();
        const int PerCorner = 8;
        (Vector2 Centre, float From)[] corners = [(new(hi.X, hi.Y), 0f), (new(lo.X, hi.Y), 90f), (new(lo.X, lo.Y), 180f), (new(hi.X, lo.Y), 270f)];
        foreach (var (c, from) in corners)
        {
            for (var i = 0; i <= PerCorner; i++)
            {
                var a = (from + (90f * i / PerCorner)) * MathF.PI / 180f;
                points.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }

        // The four corners give nine points each; the modulo joins the last of the 36 to the
        // first. Lines from one corner's last point to the next corner's first form the straight
        // sides.
        for (var i = 0; i < points.Count; i++)
        {
            s.Add(Shape.Line(points[i], points[(i + 1) % points.Count], Thickness, Color.white));
        }

        return s;
    }
}
