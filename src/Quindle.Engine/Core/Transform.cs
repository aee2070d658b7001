using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// Placement of a scene object: local position, local scale and a rotation about z,
/// relative to an optional parent, with ordered children.
/// </summary>
public sealed class Transform
{
    // Shared by every transform without children and never changed: a leaf makes no list of its own.
    private static readonly List<Transform> NoChildren = new(0);

    private List<Transform> children = NoChildren;
    private Transform? parentTransform;

    internal Transform(SceneObject owner)
    {
        gameObject = owner;
    }

    public SceneObject gameObject { get; }

    public string name => gameObject.name;

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;

    /// <summary>Rotation about z in degrees, counter-clockwise positive.</summary>
    public float localAngle;

    public Transform? parent => parentTransform;

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parent is null ? gameObject.scene.RootIndexOf(gameObject) : parent.children.IndexOf(this);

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
            parent.children.Remove(this);
        }

        parentTransform = newParent;
        if (newParent is null)
        {
            gameObject.scene.AddRoot(gameObject);
        }
        else
        {
            newParent.OwnChildren().Add(this);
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
            foreach (var c in t.children)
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
        newParent?.OwnChildren().Add(this);
        gameObject.RefreshHierarchy();
    }

    internal void DetachForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parentTransform = null;
            gameObject.RefreshHierarchy();
        }
    }

    /// <summary>The children in order; the shared empty list of a leaf must never be changed, so add through <see cref="OwnChildren"/>.</summary>
    internal List<Transform> ChildList => children;

    /// <summary>Room for <paramref name="count"/> children, made before a copy adds them.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0 && ReferenceEquals(children, NoChildren))
        {
            children = new List<Transform>(count);
        }
    }

    private List<Transform> OwnChildren() => ReferenceEquals(children, NoChildren) ? children = [] : children;

    public override string ToString() => $"Transform({name})";
}
