using System.Numerics;
using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

/// <summary>Builds small interfaces on a canvas for the tests.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var c = scene.CreateObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element centred on its anchor point of the parent, of the given size.</summary>
    public static RectTransform Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static T With<T>(this RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    /// <summary>A button with an image, centred on the canvas point (y up) given.</summary>
    public static Button Button(Scene scene, Transform parent, string name, Vector2 center, Vector2 size)
    {
        var rt = Element(scene, name, parent, Vector2.Zero, size, center);
        rt.With<Image>();
        return rt.With<Button>();
    }

    /// <summary>A toggle with a background image and a checkmark child as its on graphic.</summary>
    public static Toggle Toggle(Scene scene, Transform parent, string name, Vector2 center, ToggleGroup? group = null)
    {
        var rt = Element(scene, name, parent, Vector2.Zero, new Vector2(100f, 100f), center);
        rt.With<Image>();
        var t = rt.With<Toggle>();
        var check = Element(scene, "Checkmark", rt.transform, new Vector2(0.5f, 0.5f), new Vector2(60f, 60f)).With<Image>();
        t.graphic = check;
        t.group = group;
        return t;
    }

    /// <summary>Presses at a view point (canvas pixels, y down) and runs the frame that takes the press.</summary>
    public static void PressAt(Scene scene, Vector2 viewPoint)
    {
        scene.Input.QueuePress(viewPoint);
        scene.Input.QueueRelease(viewPoint);
        scene.Step();
    }

    /// <summary>The view point (y down) of a canvas point given y up.</summary>
    public static Vector2 View(float x, float yUp) => new(x, 1920f - yUp);
}
