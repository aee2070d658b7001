/*
 * Samples an animation curve at a clip time and writes the result to one target found by path
 * under the animated root. Each constructor selects one kind of target: a built-in property, a
 * component reached through a setter, or the scene object itself. Apply tells them apart by which
 * setter is present, and looks up the target and component again on each call.
 */
namespace Quindle.Engine.Animation;

/// <summary>One key curve of a clip, bound to a child path and to what it drives.</summary>
internal sealed class ClipCurve
{
    public ClipCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    public ClipCurve(string path, AnimationCurve curve, Type componentType, Action<Component, float> setter)
    {
        Path = path;
        Curve = curve;
        ComponentType = componentType;
        ComponentSetter = setter;
    }

    public ClipCurve(string path, AnimationCurve curve, Action<SceneObject, float> setter)
    {
        Path = path;
        Curve = curve;
        ObjectSetter = setter;
    }

    /// <summary>Child path from the animated root; empty for the root itself.</summary>
    public string Path { get; }

    /// <summary>
    /// Keeps the enum's default value when a setter constructor was used, so it is meaningful only
    /// if both setters are null.
    /// </summary>
    public AnimatedProperty Property { get; }

    public AnimationCurve Curve { get; }

    public Type? ComponentType { get; }

    public Action<Component, float>? ComponentSetter { get; }

    public Action<SceneObject, float>? ObjectSetter { get; }

    /// <summary>Drives the target under <paramref name="root"/> to the curve's value at a clip time; a missing target is skipped.</summary>
    public void Apply(SceneObject root, float clipSeconds)
    {
        var target = Path.Length == 0 ? root.transform : root.transform.Find(Path);
        if (target is null)
        {
            return;
        }

        var value = Curve.Evaluate(clipSeconds);
        var o = target.gameObject;
        // The setters must be tested before the switch; otherwise a setter curve would be treated
        // as driving whichever property the enum's default value names.
        if (ObjectSetter is not null)
        {
            ObjectSetter(o, value);
            return;
        }

        if (ComponentSetter is not null)
        {
            // The constructor that stores ComponentSetter stores the component type with it, hence
            // the null-forgiving operator.
            var c = FindComponent(o, ComponentType!);
            if (c is not null)
            {
                ComponentSetter(c, value);
            }

            return;
        }

        switch (Property)
        {
            // Only the named axis is written, so separate X and Y curves can drive the same
            // transform without overwriting each other.
            case AnimatedProperty.LocalPositionX:
                target.localPosition.X = value;
                break;
            case AnimatedProperty.LocalPositionY:
                target.localPosition.Y = value;
                break;
            case AnimatedProperty.LocalScaleX:
                target.localScale.X = value;
                break;
            case AnimatedProperty.LocalScaleY:
                target.localScale.Y = value;
                break;
            // One value drives both axes: 0.5 sets X and Y to 0.5.
            case AnimatedProperty.LocalScale:
                target.localScale.X = value;
                target.localScale.Y = value;
                break;
            case AnimatedProperty.LocalAngle:
                target.localAngle = value;
                break;
            case AnimatedProperty.SpriteAlpha:
                // An object without a sprite renderer is skipped; otherwise only alpha changes and
                // the tint is kept.
                var sr = o.GetComponent<Rendering.SpriteRenderer>();
                if (sr is not null)
                {
                    sr.color.a = value;
                }

                break;
        }
    }

    /// <summary>
    /// Returns the first live component in list order that is of the type or derives from it, or
    /// null if there is none.
    /// </summary>
    private static Component? FindComponent(SceneObject o, Type type)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.IsAlive && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }
}
