using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quindle.Engine;

/// <summary>
/// Placement of a scene object: local position, local scale and a rotation about z,
/// relative to an optional parent, with ordered children. Every transform is the scene
/// object itself (<see cref="SceneObject"/> derives from it, so the two are one
/// allocation), and like the object it reads as absent once destroyed.
/// </summary>
public abstract class Transform : EngineObject
{
    // The children in order: the first childCount slots of an array that grows by doubling (a
    // copy gets one of exactly its size). A leaf shares the empty array; no list object.
    private Transform[] children = [];
    private int childTotal;
    private Transform? parentTransform;

    // Only a scene object is a transform: the object and its placement are one allocation.
    private protected Transform()
    {
    }

    /// <summary>The scene object's flags (here, where the runtime fits a byte beside the liveness flag).</summary>
    private protected byte flags;

    /// <summary>More of the scene object's flags: which interface parts its components hold (beside the byte above).</summary>
    private protected byte uiKinds;

    public SceneObject gameObject => Unsafe.As<SceneObject>(this);


    public string name => gameObject.name;

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;

    /// <summary>Rotation about z in degrees, counter-clockwise positive.</summary>
    public float localAngle;

    public Transform? parent => parentTransform;

    public int childCount => childTotal;

    public Transform GetChild(int index) => (uint)index < (uint)childTotal ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The children in order, as they are at each read (a view, not a copy).</summary>
    public IReadOnlyList<Transform> Children => new ChildView(this);

    public int GetSiblingIndex() => parent is null ? gameObject.scene.RootIndexOf(gameObject) : parent.ChildList.IndexOf(this);

    public Quaternion localRotation
    {
        get => TurnAboutZ(localAngle);
        set => localAngle = AngleOf(value);
    }

    public Quaternion rotation
    {
        get => TurnAboutZ(angle);
        set => angle = AngleOf(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float angle
    {
        get
        {
            var a = localAngle;
            for (var p = parent; p is not null; p = p.parent)
            {
                a += p.localAngle;
            }

            return a;
        }
        set => localAngle = value - (parent?.angle ?? 0f);
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>The product of the scales up the chain (rotation ignored).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
            {
                s *= p.localScale;
            }

            return s;
        }
    }

    /// <summary>Maps a point of this transform's local space into the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local;
        for (var t = this; t is not null; t = t.parent)
        {
            p = t.ApplyLocal(p);
        }

        return p;
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        p -= localPosition;
        if (localAngle != 0f)
        {
            p = Rotate(p, -localAngle);
        }

        return new Vector3(
            localScale.X == 0f ? 0f : p.X / localScale.X,
            localScale.Y == 0f ? 0f : p.Y / localScale.Y,
            localScale.Z == 0f ? 0f : p.Z / localScale.Z);
    }

    /// <summary>Rotates and scales a direction as this transform does (no translation).</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            v *= t.localScale;
            if (t.localAngle != 0f)
            {
                v = Rotate(v, t.localAngle);
            }
        }

        return v;
    }

    private Vector3 ApplyLocal(Vector3 p)
    {
        p *= localScale;
        if (localAngle != 0f)
        {
            p = Rotate(p, localAngle);
        }

        return p + localPosition;
    }

    private static Vector3 Rotate(Vector3 p, float degrees)
    {
        var (s, c) = StableMath.SinCos(degrees * Mathf.Deg2Rad);
        return new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
    }

    private static Quaternion TurnAboutZ(float degrees)
    {
        var (s, c) = StableMath.SinCos(degrees * Mathf.Deg2Rad * 0.5f);
        return new Quaternion(0f, 0f, s, c);
    }

    private static float AngleOf(Quaternion q)
    {
        // Only turns about z are meaningful in this 2D world.
        var siny = 2f * (q.W * q.Z + q.X * q.Y);
        var cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        return StableMath.Atan2(siny, cosy) * Mathf.Rad2Deg;
    }

    /// <summary>Moves the object; along its own rotated axes unless <paramref name="relativeTo"/> is World.</summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            delta = Rotate(delta, angle);
        }

        position += delta;
    }

    /// <summary>
    /// Moves this transform under another one (null for the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept;
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant.");
            }
        }

        var wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = default, worldScale = default;
        float worldAngle = 0f;
        if (worldPositionStays)
        {
            worldPos = position;
            worldScale = lossyScale;
            worldAngle = angle;
        }

        if (parent is null)
        {
            gameObject.scene.RemoveRoot(gameObject);
        }
        else
        {
            parent.RemoveChild(this);
        }

        parentTransform = newParent;
        if (newParent is null)
        {
            gameObject.scene.AddRoot(gameObject);
        }
        else
        {
            newParent.AddChild(this);
        }

        gameObject.RefreshHierarchy();

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                ps.X == 0f ? 0f : worldScale.X / ps.X,
                ps.Y == 0f ? 0f : worldScale.Y / ps.Y,
                ps.Z == 0f ? 0f : worldScale.Z / ps.Z);
            angle = worldAngle;
            position = worldPos;
        }

        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// The descendant named by a child path: one level per segment separated by '/'
    /// ("Content/Pimp"). Inactive objects are found too. Null when there is none.
    /// </summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var t = this;
        var start = 0;
        while (t is not null && start <= path.Length)
        {
            var rest = path[start..].IndexOf('/');
            var end = rest < 0 ? path.Length : start + rest;

            var segment = path.Slice(start, end - start);
            Transform? next = null;
            foreach (var c in t.ChildList)
            {
                if (segment.SequenceEqual(c.gameObject.name))
                {
                    next = c;
                    break;
                }
            }

            t = next;
            start = end + 1;
            if (end == path.Length)
            {
                break;
            }
        }

        return t;
    }

    internal void AttachInitial(Transform? newParent)
    {
        parentTransform = newParent;
        newParent?.AddChild(this);
        gameObject.RefreshHierarchy();
    }

    internal void DetachForDestroy()
    {
        if (parent is not null)
        {
            parent.RemoveChild(this);
            parentTransform = null;
            gameObject.RefreshHierarchy();
        }
    }

    /// <summary>The children in order, as they are now.</summary>
    internal ReadOnlySpan<Transform> ChildList => new(children, 0, childTotal);

    /// <summary>Room for <paramref name="count"/> children, made before a copy adds them.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > children.Length)
        {
            Array.Resize(ref children, count);
        }
    }

    private void AddChild(Transform child)
    {
        if (childTotal == children.Length)
        {
            Array.Resize(ref children, Math.Max(4, children.Length * 2));
        }

        children[childTotal++] = child;
    }

    private void RemoveChild(Transform child)
    {
        var i = ChildList.IndexOf(child);
        if (i < 0)
        {
            return;
        }

        childTotal--;
        Array.Copy(children, i + 1, children, i, childTotal - i);
        children[childTotal] = null!;
    }

    /// <summary>A read-only view of a transform's children that follows later changes.</summary>
    private sealed class ChildView(Transform owner) : IReadOnlyList<Transform>
    {
        public Transform this[int index] => owner.GetChild(index);

        public int Count => owner.childTotal;

        public IEnumerator<Transform> GetEnumerator()
        {
            for (var i = 0; i < owner.childTotal; i++)
            {
                yield return owner.children[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public override string ToString() => $"Transform({name})";
}
