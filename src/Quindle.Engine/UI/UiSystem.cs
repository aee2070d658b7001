using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.UI;

/// <summary>
/// The screen interface: what it draws and which control a press lands on. Graphics are
/// drawn canvas by canvas (by sorting order, then creation order), each canvas depth first
/// in hierarchy order: an object's graphics in component order, then its children, so
/// children cover their parents and later siblings cover earlier ones. A press goes to the
/// topmost graphic under it that is a raycast target.
/// <para>
/// Screen commands are in canvas pixels with y down. Their matrices map a y-up source
/// space (a sprite's units, a text's own space, the unit square) into that view, so they
/// include the flip of the y axis; the host applies them as they are.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private readonly Scene scene;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sorted = [];

    // The state of one walk over the interface (drawing or a press test), kept in fields
    // so the walk needs no closure.
    private List<DrawCommand>? drawInto;
    private bool testing;
    private Vector2 testPoint;
    private Graphic? hit;
    private long nextOrder;
    private int canvasOrder;

    internal UiSystem(Scene scene)
    {
        this.scene = scene;
        RoutePress = Route;
        Focus = new UiFocus(scene, this);
    }

    /// <summary>Keyboard and gamepad focus over the controls.</summary>
    public UiFocus Focus { get; }

    /// <summary>
    /// Offers a press to the interface; true when a graphic took it. A delegate made once,
    /// so the frame's input step can pass it without allocating.
    /// </summary>
    internal readonly Func<Vector2, bool> RoutePress;

    /// <summary>Raised when a press reaches an interactable control, just before the control acts on it.</summary>
    public event Action<Selectable>? ControlPressed;

    private Selectable? queuedPress;

    /// <summary>
    /// The next frame's input step presses this control as if the pointer had landed on it
    /// (replays press the controls a run's player pressed, whatever the window's layout).
    /// </summary>
    public void QueuePress(Selectable control) => queuedPress = control;

    /// <summary>Frame step 1, after the pointer: the queued control press, if the control can still take it.</summary>
    internal void TakeQueuedPress()
    {
        if (queuedPress is not { } s)
        {
            return;
        }

        queuedPress = null;
        if (EngineObject.Exists(s) && s.isActiveAndEnabled && s.interactable)
        {
            Press(s);
        }
    }

    private void Press(Selectable s)
    {
        ControlPressed?.Invoke(s);
        s.OnPress();
    }

    /// <summary>Enabled canvases on active objects, in the order they were shown.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The topmost visible graphic with raycastTarget under a view point (canvas pixels, y down), or null.</summary>
    public Graphic? Raycast(Vector2 viewPoint)
    {
        testing = true;
        testPoint = viewPoint;
        hit = null;
        Walk();
        testing = false;
        var found = hit;
        hit = null;
        return found;
    }

    /// <summary>The control that would get a press landing on this graphic: the nearest enabled Selectable on it or above it.</summary>
    public static Selectable? SelectableFor(Graphic g)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.ComponentList;
            for (var i = 0; i < list.Length; i++)
            {
                if (list[i] is Selectable s && s.enabled && EngineObject.Exists(s))
                {
                    return s;
                }
            }

            if (t.gameObject.HoldsCanvas && t.gameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>Presses a control as a press landing on it would (Enter on the focused control).</summary>
    internal void Activate(Selectable s)
    {
        if (s.interactable)
        {
            Press(s);
        }
    }

    private bool Route(Vector2 viewPoint)
    {
        var g = Raycast(viewPoint);
        if (g is null)
        {
            return false;
        }

        var s = SelectableFor(g);
        if (s is not null && s.interactable)
        {
            Press(s);
        }

        return true;
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Adds one command per visible graphic, in drawing order.</summary>
    internal void Collect(List<DrawCommand> into)
    {
        drawInto = into;
        Walk();
        drawInto = null;
    }

    private void Walk()
    {
        sorted.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (Shown(c.gameObject) && c.enabled && IsRoot(c))
            {
                InsertSorted(c);
            }
        }

        nextOrder = 0;
        for (var i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            canvasOrder = c.sortingOrder;
            RectTransform.RootFrame(scene, out var m, out var r);
            Visit(c.gameObject, m, r, 1f);
        }
    }

    private void InsertSorted(Canvas c)
    {
        var i = sorted.Count;
        while (i > 0 && Before(c, sorted[i - 1]))
        {
            i--;
        }

        sorted.Insert(i, c);
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.serial < b.serial;

    private static bool IsRoot(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.HoldsCanvas && t.gameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Shown(SceneObject o) => o.activeInHierarchy && !o.IsDestroyPending;

    private void Visit(SceneObject o, in Matrix3x2 toView, in UiRect rect, float alphaFactor)
    {
        var list = o.ComponentList;
        for (var i = 0; o.HoldsSelectable && i < list.Length; i++)
        {
            if (list[i] is Selectable s && s.enabled && !s.interactable)
            {
                alphaFactor *= Selectable.DisabledAlpha;
                break;
            }
        }

        for (var i = 0; o.HoldsGraphic && i < list.Length; i++)
        {
            if (list[i] is not Graphic g || !g.enabled || !EngineObject.Exists(g))
            {
                continue;
            }

            if (testing)
            {
                if (g.raycastTarget && RectTransform.Hit(toView, rect, testPoint))
                {
                    hit = g;
                }
            }
            else
            {
                g.AddDrawCommand(drawInto!, toView, rect, alphaFactor, RenderCollector.OrderKey(canvasOrder, nextOrder++));
            }
        }

        var children = o.transform.ChildList;
        for (var i = 0; i < children.Length; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || !child.IsAlive || child.IsDestroyPending)
            {
                continue;
            }

            var nested = child.HoldsCanvas ? child.GetComponent<Canvas>() : null;
            if (nested is not null && !nested.enabled)
            {
                continue;
            }

            RectTransform.Child(child, toView, rect, out var m, out var r);
            Visit(child, m, r, alphaFactor);
        }
    }
}
