/*
 * Builds a canvas and a particle object in the scene it is given; GalleryScene calls it last.
 * Assemble drives the work: Element creates each positioned rectangle, Text a label that fills its
 * parent, and Fade the sparks' gradient. The canvas comes first because the other elements are
 * parented to it, directly or through one another. The class keeps only colours; the press count
 * lives in the button's listener.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;

namespace Quindle.Desktop.Gallery;

/// <summary>
/// The gallery's screen interface and particles: a plain strip (a quad), a button that
/// counts its presses, a toggle whose knob shows its state, and a fountain of sparks.
/// </summary>
public static class GalleryInterface
{
    public static readonly Color StripColor = Color.FromHex(0x0B132B, 0.85f);
    public static readonly Color ButtonColor = Color.FromHex(0xEF476F);
    public static readonly Color ToggleOnColor = Color.FromHex(0x06D6A0);

    public static void Assemble(Scene scene)
    {
        var canvasObject = scene.CreateObject("GalleryUi");
        canvasObject.AddComponent<Canvas>();

        // A plain strip across the top: an image without a sprite.
        var strip = Element(scene, canvasObject, "Strip", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 36f));
        // With anchors on both top corners, a width of 0 in sizeDelta means the full canvas width;
        // the pivot on the top edge hangs the strip 36 down from it.
        strip.AddComponent<Image>().color = StripColor;

        // The radius 0.55 is half the height 1.1, so the ends are half circles; 3.6 by 1.1 matches
        // the proportions of the 360 by 110 button.
        var pill = Sprite.RoundedBox("gallery.pill", new Vector2(3.6f, 1.1f), 0.55f);

        var buttonObject = Element(scene, canvasObject, "Button", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0.5f), new Vector2(300f, 840f), new Vector2(360f, 110f));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.sprite = pill;
        buttonImage.color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        var label = Text(scene, buttonObject, "Label", "Pressed 0", 46f);
        var presses = 0;
        // The listener captures presses, so the count lasts as long as the listener and starts at
        // 0 with each Assemble. The increment precedes the text: the first click shows "Pressed
        // 1".
        button.onClick.AddListener(() => label.text = "Pressed " + ++presses);

        var toggleObject = Element(scene, canvasObject, "Toggle", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0.5f), new Vector2(780f, 840f), new Vector2(220f, 110f));
        var track = toggleObject.AddComponent<Image>();
        track.sprite = pill;
        track.color = Color.FromHex(0x5C677D);
        // Anchor and pivot both sit at the middle of the right edge, so -10 leaves a gap of 10
        // there; a 90 knob in a 110 track leaves the same above and below.
        var knobOn = Element(scene, toggleObject, "On", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(90f, 90f));
        var knob = knobOn.AddComponent<Image>();
        knob.sprite = Sprite.Disc("gallery.knob", 1f);
        knob.color = ToggleOnColor;
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.graphic = knob;
        toggle.isOn = true;

        var sparks = scene.CreateObject("Sparks");
        sparks.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var e = sparks.AddComponent<ParticleEffect>();
        e.looping = true;
        e.duration = 1f;
        e.rateOverTime = 40f;
        // At 40 sparks a second, each living at most 1.1 seconds, about 44 are alive at once, well
        // under this cap.
        e.maxParticles = 80;
        e.startLifetime = new ParticleRange(0.6f, 1.1f);
        e.startSpeed = new ParticleRange(2f, 3.5f);
        e.startSize = new ParticleRange(0.08f, 0.16f);
        e.startColor = Color.FromHex(0xFFD166);
        e.gravity = 0.4f;
        e.shape = new ParticleShape { kind = ParticleShapeKind.Point, angle = 90f, spread = 40f };
        e.colorOverLifetime.enabled = true;
        e.colorOverLifetime.gradient = Fade();
        e.sortingOrder = 5;
    }

    private static Gradient Fade()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    private static SceneObject Element(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent.transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    private static UiText Text(Scene scene, SceneObject parent, string name, string text, float size)
    {
        var o = scene.CreateObject(name, parent.transform);
        o.AddComponent<RectTransform>().Stretch();
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        // Keeps the label out of pointer hit tests, so that it does not cover the button it fills.
        t.raycastTarget = false;
        return t;
    }
}
