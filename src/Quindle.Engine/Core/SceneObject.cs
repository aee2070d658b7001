using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quindle.Engine;

/// <summary>
/// A named object of the scene: its own transform, an active flag and a list of components.
/// Objects made with <see cref="Scene.CreateTemplate"/> (and everything under them) are
/// templates: they never run, draw or answer look-ups; they are only cloned.
/// </summary>
public sealed class SceneObject : Transform
{
    // The components in order: nothing, the one component itself, or an array of exactly the
    // components (adding or removing one, rare after a copy is made, makes a new array). Most
    // objects have one, and then hold no array at all.
    private object? componentStore;

    // The flags share one byte, kept by the placement in the gap after the liveness flag.
    private const byte ActiveBit = 1, HierarchyActiveBit = 2, InTemplateBit = 4, TemplateRootBit = 8, DestroyPendingBit = 16, PersistentBit = 32;

    // Whether a timeline or a canvas is among the components (alive or not): the searches up
    // the parents for the nearest one ask each object's flags and look at the components only here.
    private const byte HoldsTimelineBit = 64, HoldsCanvasBit = 128;

    // Whether an interface graphic or a selectable control is among the components (alive or
    // not): the interface's walk looks through an object's components for those only here.
    private const byte HoldsGraphicBit = 1, HoldsSelectableBit = 2;

    private bool activeFlag
    {
        get => (flags & ActiveBit) != 0;
        set => Flag(ActiveBit, value);
    }

    // Kept up to date whenever the flag, the parent or liveness changes, so reading them walks nothing.
    private bool hierarchyActive
    {
        get => (flags & HierarchyActiveBit) != 0;
        set => Flag(HierarchyActiveBit, value);
    }

    private bool inTemplate
    {
        get => (flags & InTemplateBit) != 0;
        set => Flag(InTemplateBit, value);
    }

    internal SceneObject(Scene scene, string name, bool template)
    {
        flags = ActiveBit;
        this.scene = scene;
        this.name = name;
        IsTemplateRoot = template;
        RefreshHierarchy();
    }

    public new string name;

    public Scene scene { get; }

    /// <summary>The object's placement: the object itself, seen as its transform.</summary>
    public Transform transform => this;

    internal bool IsTemplateRoot
    {
        get => (flags & TemplateRootBit) != 0;
        private init => Flag(TemplateRootBit, value);
    }

    /// <summary>True when this object belongs to a template tree.</summary>
    public bool IsTemplate => inTemplate;

    /// <summary>Destroy has been called; the object goes away at the end of the frame.</summary>
    public bool IsDestroyPending
    {
        get => (flags & DestroyPendingBit) != 0;
        internal set
        {
            Flag(DestroyPendingBit, value);
            SyncComponents();
        }
    }

    /// <summary>Survives <see cref="Scene.LoadScene"/>.</summary>
    public bool Persistent
    {
        get => (flags & PersistentBit) != 0;
        private set => Flag(PersistentBit, value);
    }

    public bool activeSelf => activeFlag;

    /// <summary>A <see cref="Timeline"/> is among the components (maybe one already destroyed).</summary>
    internal bool HoldsTimeline => (flags & HoldsTimelineBit) != 0;

    /// <summary>A <see cref="UI.Canvas"/> is among the components (maybe one already destroyed).</summary>
    internal bool HoldsCanvas => (flags & HoldsCanvasBit) != 0;

    /// <summary>A <see cref="UI.Graphic"/> is among the components (maybe one already destroyed).</summary>
    internal bool HoldsGraphic => (uiKinds & HoldsGraphicBit) != 0;

    /// <summary>A <see cref="UI.Selectable"/> is among the components (maybe one already destroyed).</summary>
    internal bool HoldsSelectable => (uiKinds & HoldsSelectableBit) != 0;

    /// <summary>Active itself and every ancestor active, alive, and not a template.</summary>
    public bool activeInHierarchy => hierarchyActive;

    /// <summary>The components in order, as they are now (a copy).</summary>
    public IReadOnlyList<Component> Components => ComponentList.ToArray();

    public void SetActive(bool value)
    {
        if (activeFlag == value)
        {
            return;
        }

        var was = activeInHierarchy;
        activeFlag = value;
        RefreshHierarchy();
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Sets the flag without running any hook; only for trees not yet live.</summary>
    internal void SetActiveSilently(bool value)
    {
        activeFlag = value;
        RefreshHierarchy();
    }

    /// <summary>Marks the object (moved to the scene root) to survive scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (transform.parent is not null)
        {
            transform.SetParent(null);
        }

        Persistent = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        Append(c);
        scene.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c)
    {
        var list = ComponentList;
        var i = list.IndexOf(c);
        if (i < 0)
        {
            return;
        }

        if (list.Length == 1)
        {
            componentStore = null;
        }
        else if (list.Length == 2)
        {
            componentStore = list[1 - i];
        }
        else
        {
            var rest = new Component[list.Length - 1];
            list[..i].CopyTo(rest);
            list[(i + 1)..].CopyTo(rest.AsSpan(i));
            componentStore = rest;
        }

        NoteKinds();
    }

    // Inlined where T is known, so that the type test is made for that type rather than looked up.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? value) where T : class
    {
        value = GetComponent<T>();
        return value is not null;
    }

    /// <summary>The first T on this object or a descendant, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in transform.ChildList)
        {
            var o = child.gameObject;
            if (!includeInactive && !o.activeSelf)
            {
                continue;
            }

            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in child order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        foreach (var c in ComponentList)
        {
            if (c is T t && c.IsAlive)
            {
                into.Add(t);
            }
        }

        foreach (var child in transform.ChildList)
        {
            child.gameObject.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>Called after anything that may have changed whether this tree is active.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        if (now)
        {
            scene.ActivateTree(this);
        }
        else
        {
            scene.DeactivateTree(this);
        }
    }

    internal void MarkDead()
    {
        IsAlive = false;
        RefreshHierarchy();
    }

    /// <summary>
    /// Recomputes whether this object and its descendants are active in the hierarchy and
    /// part of a template, from their parents: after a change of the active flag, the parent
    /// or liveness of this object.
    /// </summary>
    internal void RefreshHierarchy()
    {
        var parent = transform.parent?.gameObject;
        inTemplate = IsTemplateRoot || (parent is not null && parent.inTemplate);
        hierarchyActive = activeFlag && !IsTemplateRoot && IsAlive && (parent is null || parent.hierarchyActive);
        SyncComponents();
        var children = transform.ChildList;
        for (var i = 0; i < children.Length; i++)
        {
            children[i].gameObject.RefreshHierarchy();
        }
    }

    // Hands the components the flags they keep copies of.
    private void SyncComponents()
    {
        var active = hierarchyActive;
        var pending = IsDestroyPending;
        var list = ComponentList;
        foreach (var c in list)
        {
            c.SyncOwnerFlags(active, pending);
        }

        if (active && !list.IsEmpty)
        {
            scene.NoteMayStart();
        }
    }

    /// <summary>
    /// The components in order, as they are now. A lone component is seen through the field that
    /// holds it, so never keep the span across anything that may add or remove a component (any
    /// hook of a component): read it again instead.
    /// </summary>
    internal ReadOnlySpan<Component> ComponentList
    {
        get
        {
            var store = componentStore;
            if (store is null)
            {
                return default;
            }

            // The store is exactly a component array or one component (see SetCopiedComponents):
            // comparing the type asks no cast of the runtime.
            if (store.GetType() == typeof(Component[]))
            {
                return Unsafe.As<Component[]>(store);
            }

            // The single component, seen through the field that holds it.
            return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<object?, Component>(ref componentStore), 1);
        }
    }

    /// <summary>Gives a copy its components, all at once, in order (nothing woken): an array of two or more.</summary>
    internal void SetCopiedComponents(Component[] copied)
    {
        // An array of a type derived from Component (array covariance) is copied into a plain one.
        if (copied.GetType() != typeof(Component[]))
        {
            var plain = new Component[copied.Length];
            Array.Copy(copied, plain, copied.Length);
            copied = plain;
        }

        componentStore = copied;
        NoteKinds();
    }

    /// <summary>Gives a copy its only component (nothing woken).</summary>
    internal void SetCopiedComponent(Component copied)
    {
        componentStore = copied;
        NoteKinds();
    }

    private void Append(Component c)
    {
        var list = ComponentList;
        if (list.IsEmpty)
        {
            componentStore = c;
        }
        else
        {
            var grown = new Component[list.Length + 1];
            list.CopyTo(grown);
            grown[^1] = c;
            componentStore = grown;
        }

        NoteKinds();
    }

    // Notes which of the searched-for kinds the components hold, after they changed.
    private void NoteKinds()
    {
        bool timeline = false, canvas = false, graphic = false, selectable = false;
        foreach (var c in ComponentList)
        {
            timeline |= c is Timeline;
            canvas |= c is UI.Canvas;
            graphic |= c is UI.Graphic;
            selectable |= c is UI.Selectable;
        }

        Flag(HoldsTimelineBit, timeline);
        Flag(HoldsCanvasBit, canvas);
        uiKinds = (byte)((graphic ? HoldsGraphicBit : 0) | (selectable ? HoldsSelectableBit : 0));
    }

    private void Flag(byte bit, bool on) => flags = (byte)(on ? flags | bit : flags & ~bit);

    public override string ToString() => $"SceneObject({name})";
}
