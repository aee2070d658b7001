using System.Diagnostics.CodeAnalysis;
using Quindle.Engine;

namespace Tavrin;

/// <summary>Component look-ups on the object tree.</summary>
public static class ComponentExtensions
{
    /// <summary>
    /// The first T of each direct child of <paramref name="c"/>'s object, in child order;
    /// children without one are skipped. Neither the object itself nor grandchildren are searched.
    /// </summary>
    public static T[] GetComponentsInDirectChildren<T>(this Component c) where T : class
    {
        var children = c.transform.Children;

        // Count first so the result is allocated once, at its final size.
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.GetComponent<T>() is not null)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return [];
        }

        var result = new T[count];
        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponent<T>();
            if (found is not null)
            {
                result[n++] = found;
            }
        }

        return result;
    }

    /// <summary>
    /// The T on <paramref name="c"/>'s object, if any. A destroyed component counts as absent,
    /// and so does everything on a destroyed component's object.
    /// </summary>
    public static bool TryGetComponent<T>(this Component c, [MaybeNullWhen(false)] out T value) where T : class
    {
        if (!EngineObject.Exists(c) || !c.gameObject.IsAlive)
        {
            value = null;
            return false;
        }

        value = c.gameObject.GetComponent<T>();
        return value is not null;
    }
}
