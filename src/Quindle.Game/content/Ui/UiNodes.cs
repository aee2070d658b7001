/*
 * Builds interface objects in code: each helper creates a scene object under a given parent, gives
 * it a RectTransform and returns the component the caller goes on to configure. Image and Text
 * both place themselves through Node, then add their own graphic to the same object, while Fill
 * stretches with its parent instead of holding a size. The anchor constants are fractions of the
 * parent's rectangle, meant for the anchor argument.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;

namespace Quindle.Content;

/// <summary>Small helpers to lay out the interface in code (positions in canvas pixels, y up from the anchor).</summary>
internal static class UiNodes
{
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static RectTransform Node(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // Both anchors share one point, so the size does not follow the parent and sizeDelta is
        // the size itself.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Fill(Scene scene, string name, Transform parent)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // With the anchors at opposite corners, sizeDelta is the difference from the parent's
        // size, so zero fills it exactly.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Image(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite, Color color)
    {
        var img = Node(scene, name, parent, anchor, position, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    public static UiText Text(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color)
    {
        var t = Node(scene, name, parent, anchor, position, size).gameObject.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        // Labels take no pointer hits, so one laid over a button does not swallow its press.
        t.raycastTarget = false;
        return t;
    }
}
