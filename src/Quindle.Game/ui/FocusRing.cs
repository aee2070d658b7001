using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;

namespace Quindle.Ui;

/// <summary>
/// Draws the keyboard focus as a ring around the focused control, and a fainter one around
/// the control under the mouse. It sits last on the interface so it covers every panel.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>Space between a control's edge and its ring, in canvas pixels.</summary>
    public const float Margin = 14f;

    public MainUi mainUi = null!;
    public Image ring = null!;

    /// <summary>The ring's picture for a ring of the given size (canvas pixels).</summary>
    public Func<Vector2, Sprite> shape = null!;

    protected override void LateUpdate() => Follow();

    protected override void PausedUpdate() => Follow();

    /// <summary>Places the ring on the focused (or hovered) control, or hides it.</summary>
    internal void Follow()
    {
        var focus = scene.Ui.Focus;
        var target = focus.Focused ?? focus.Hovered;
        var rt = target != null ? target.GetComponent<RectTransform>() : null;
        if (rt == null)
        {
            ring.enabled = false;
            return;
        }

        var box = RectTransform.FlipY(rt.GetCanvasRect(), scene.Screen.height);
        var size = new Vector2(box.width + (2f * Margin), box.height + (2f * Margin));
        var own = ring.rectTransform!;
        own.anchorMin = Vector2.Zero;
        own.anchorMax = Vector2.Zero;
        own.anchoredPosition = box.center;
        own.sizeDelta = size;
        ring.sprite = shape(size);
        var light = mainUi.IsLight();
        var c = light ? new Color(0.08f, 0.06f, 0.16f, 1f) : Color.white;
        ring.color = focus.Focused != null ? c : c.WithAlpha(0.45f);
        ring.enabled = true;
    }
}
