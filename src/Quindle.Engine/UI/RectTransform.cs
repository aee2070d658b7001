using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.UI;

/// <summary>
/// Places an interface element inside its parent's rectangle, y up (anchor (0, 0) is the
/// parent's bottom left). The anchors pick two points of the parent's rectangle; the
/// element spans between them plus <see cref="sizeDelta"/>; its pivot sits at the
/// anchors' pivot point plus <see cref="anchoredPosition"/> plus the object's
/// transform.localPosition, so tweens, bodies and animation can move interface objects
/// like any other. transform.localScale and localAngle scale and turn the element (and
/// its children) about the pivot. An object under a canvas without a RectTransform fills
/// its parent's rectangle. The canvas's own rectangle is the whole view.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The element's rectangle in its own space: pixels, y up, the pivot at the origin.</summary>
    public UiRect rect
    {
        get
        {
            Resolve(gameObject, out _, out var r);
            return r;
        }
    }

    /// <summary>
    /// The element's rectangle on the canvas: pixels, y down, origin at the top left (as
    /// presses arrive). When the element is turned, the box around it.
    /// </summary>
    public UiRect GetCanvasRect()
    {
        Resolve(gameObject, out var m, out var r);
        return Bounds(m, r);
    }

    /// <summary>Maps the element's own space (pixels, y up, pivot at the origin) to canvas pixels, y down.</summary>
    public Matrix3x2 GetLocalToView()
    {
        Resolve(gameObject, out var m, out _);
        return m;
    }

    /// <summary>Whether a view point (canvas pixels, y down) lies on the element, edges included.</summary>
    public bool ContainsViewPoint(Vector2 viewPoint)
    {
        Resolve(gameObject, out var m, out var r);
        return Hit(m, r, viewPoint);
    }

    /// <summary>Fills the parent: anchors at its corners, no extra size, pivot in the middle.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Converts between y-up canvas pixels (as rectangles are laid out) and y-down view pixels (as presses arrive).</summary>
    public static Vector2 FlipY(Vector2 point, float canvasHeight) => new(point.X, canvasHeight - point.Y);

    /// <summary>Converts a y-down canvas rectangle to y up, or back.</summary>
    public static UiRect FlipY(UiRect r, float canvasHeight) => new(r.x, canvasHeight - r.y - r.height, r.width, r.height);

    /// <summary>The map from y-up canvas pixels to y-down view pixels.</summary>
    internal static Matrix3x2 CanvasToView(float canvasHeight) => Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0f, canvasHeight);

    /// <summary>The frame of the object's interface root: a canvas (or, outside one, the whole view).</summary>
    internal static void RootFrame(Scene scene, out Matrix3x2 toView, out UiRect r)
    {
        toView = CanvasToView(scene.Screen.height);
        r = new UiRect(0f, 0f, scene.Screen.width, scene.Screen.height);
    }

    /// <summary>Lays out <paramref name="o"/> from its interface root down.</summary>
    internal static void Resolve(SceneObject o, out Matrix3x2 toView, out UiRect r)
    {
        var parent = o.transform.parent;
        if (parent is null || (o.HoldsCanvas && o.GetComponent<Canvas>() is not null && !HasCanvasAbove(parent)))
        {
            RootFrame(o.scene, out toView, out r);
            return;
        }

        Resolve(parent.gameObject, out var pm, out var pr);
        Child(o, pm, pr, out toView, out r);
    }

    private static bool HasCanvasAbove(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            if (t.gameObject.HoldsCanvas && t.gameObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lays out a child given its parent's frame (the map of its own space and its rectangle there).</summary>
    internal static void Child(SceneObject o, in Matrix3x2 parentToView, in UiRect parentRect, out Matrix3x2 toView, out UiRect r)
    {
        var rt = o.GetComponent<RectTransform>();
        Vector2 aMin, aMax, pv, pos, delta;
        if (rt is null)
        {
            (aMin, aMax, pv, pos, delta) = (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
        else
        {
            (aMin, aMax, pv, pos, delta) = (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
        }

        var pMin = parentRect.min;
        var pSize = parentRect.size;
        var lo = pMin + pSize * aMin;
        var hi = pMin + pSize * aMax;
        var size = hi - lo + delta;
        var t = o.transform;
        var at = lo + (hi - lo) * pv + pos + new Vector2(t.localPosition.X, t.localPosition.Y);
        r = new UiRect(-size.X * pv.X, -size.Y * pv.Y, size.X, size.Y);
        toView = RenderCollector.ScaleTurnMove(t.localScale.X, t.localScale.Y, t.localAngle, at.X, at.Y, out _)
            * parentToView;
    }

    internal static bool Hit(in Matrix3x2 toView, in UiRect r, Vector2 viewPoint) =>
        Matrix3x2.Invert(toView, out var inv) && r.Contains(Vector2.Transform(viewPoint, inv));

    internal static UiRect Bounds(in Matrix3x2 m, in UiRect r)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
