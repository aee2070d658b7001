using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Quindle.Engine;

/// <summary>
/// Copies an object tree for <see cref="Scene.Instantiate{T}(T, Vector3, Quaternion, Transform?)"/>.
/// Component fields are copied member by member; references to objects, components and
/// transforms inside the copied tree point to their copies; lists and arrays are copied so
/// a clone never shares a mutable collection with its source; everything else (colours,
/// gradients, sprites, shared assets, objects outside the tree) is shared.
/// </summary>
internal static class Cloner
{
    /// <summary>What a trimmed build keeps of every component type (see <see cref="Component"/>).</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private enum FieldKind
    {
        EngineRef,
        TransformRef,

        /// <summary>An array whose elements may point into the tree.</summary>
        Array,

        /// <summary>An array of values, or of things that never point into the tree (sprites, strings, ...): copied as it is.</summary>
        ArrayOfValues,
        List,
    }

    private readonly record struct ClonedField(FieldInfo Field, FieldKind Kind);

    private static readonly ConcurrentDictionary<Type, ClonedField[]> Plans = new();

    /// <summary>A component of the source tree and its copy.</summary>
    internal readonly record struct ComponentCopy(Component Source, Component Copy);

    /// <summary>What one copy needs on the side, kept by the scene and reused from copy to copy.</summary>
    internal sealed class Scratch
    {
        /// <summary>Every object, transform and component of the source tree to its copy.</summary>
        public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>The copied components in the order they were made: depth first, an object's own before its children's.</summary>
        public List<ComponentCopy> Components { get; } = [];

        public void Clear()
        {
            Map.Clear();
            Components.Clear();
        }
    }

    public static SceneObject CloneTree(Scene scene, SceneObject source, Scratch scratch)
    {
        var map = scratch.Map;
        var copy = CopyObject(scene, source, null, scratch);
        var pairs = scratch.Components;
        for (var i = 0; i < pairs.Count; i++)
        {
            FixFields(pairs[i].Source, pairs[i].Copy, map);
        }

        return copy;
    }

    private static SceneObject CopyObject(Scene scene, SceneObject source, Transform? parent, Scratch scratch)
    {
        var map = scratch.Map;
        var o = scene.NewDetachedObject(source.name);
        map[source] = o;
        if (!source.activeSelf && !(parent is null && source.IsTemplateRoot))
        {
            o.SetActiveSilently(false);
        }

        var t = o.transform;

        // Room for exactly what the source holds, rather than the lists' default growth.
        t.ReserveChildren(source.transform.ChildList.Length);
        t.localPosition = source.transform.localPosition;
        t.localScale = source.transform.localScale;
        t.localAngle = source.transform.localAngle;
        t.AttachInitial(parent);
        var sourceComponents = source.ComponentList;
        var alive = 0;
        foreach (var c in sourceComponents)
        {
            alive += c.IsAlive ? 1 : 0;
        }

        // One component is held as it is; more go into an array of exactly their number.
        var copied = alive > 1 ? new Component[alive] : null;
        var n = 0;
        foreach (var c in sourceComponents)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            var cc = c.CloneShallow();
            cc.ResetForClone();
            cc.Bind(o);
            if (copied is null)
            {
                o.SetCopiedComponent(cc);
            }
            else
            {
                copied[n++] = cc;
            }

            map[c] = cc;
            scratch.Components.Add(new ComponentCopy(c, cc));
        }

        if (copied is not null)
        {
            o.SetCopiedComponents(copied);
        }

        foreach (var child in source.transform.ChildList)
        {
            CopyObject(scene, child.gameObject, t, scratch);
        }

        return o;
    }

    private static void FixFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var (field, kind) in PlanFor(src.GetType()))
        {
            var value = field.GetValue(src);
            if (value is null)
            {
                continue;
            }

            switch (kind)
            {
                case FieldKind.EngineRef:
                case FieldKind.TransformRef:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(dst, mapped);
                    }

                    break;
                case FieldKind.ArrayOfValues:
                    // An empty array cannot change, so the clone may share it.
                    if (((Array)value).Length > 0)
                    {
                        field.SetValue(dst, ((Array)value).Clone());
                    }

                    break;
                case FieldKind.Array:
                    var arr = (Array)((Array)value).Clone();
                    for (var i = 0; i < arr.Length; i++)
                    {
                        var e = arr.GetValue(i);
                        if (e is not null && map.TryGetValue(e, out var me))
                        {
                            arr.SetValue(me, i);
                        }
                    }

                    field.SetValue(dst, arr);
                    break;
                case FieldKind.List:
                    var list = NewListLike(value);
                    foreach (var e in (IList)value)
                    {
                        list.Add(e is not null && map.TryGetValue(e, out var le) ? le : e);
                    }

                    field.SetValue(dst, list);
                    break;
            }
        }
    }

    private static ClonedField[] PlanFor([DynamicallyAccessedMembers(ComponentMembers)] Type type)
    {
        if (!Plans.TryGetValue(type, out var plan))
        {
            plan = MakePlan(type);
            Plans.TryAdd(type, plan);
        }

        return plan;
    }

    /// <summary>An empty list of the same List&lt;T&gt; type.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification =
        "The value is a List<T> (the plan holds only such fields), and List<T> keeps its public parameterless constructor: the framework itself calls it.")]
    private static IList NewListLike(object value) => (IList)Activator.CreateInstance(value.GetType())!;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every type walked is a component type up to Component itself, and the annotation on Component keeps the fields of each of them.")]
    private static ClonedField[] MakePlan([DynamicallyAccessedMembers(ComponentMembers)] Type t)
    {
        var fields = new List<ClonedField>();
        for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(EngineObject).IsAssignableFrom(ft) || ft == typeof(object))
                {
                    fields.Add(new ClonedField(f, FieldKind.EngineRef));
                }
                else if (ft == typeof(Transform))
                {
                    fields.Add(new ClonedField(f, FieldKind.TransformRef));
                }
                else if (ft.IsArray)
                {
                    fields.Add(new ClonedField(f, MayPointIntoTree(ft.GetElementType()!) ? FieldKind.Array : FieldKind.ArrayOfValues));
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    fields.Add(new ClonedField(f, FieldKind.List));
                }
            }
        }

        return [.. fields];
    }

    /// <summary>Whether a value of this declared type can be an object, component or transform of a tree.</summary>
    private static bool MayPointIntoTree(Type type) =>
        !type.IsValueType && (type.IsAssignableFrom(typeof(Transform)) || typeof(EngineObject).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(Component)) || type.IsInterface);
}
