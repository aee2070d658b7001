using System.Text;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Tavrin;

/// <summary>Transform look-ups and tweaks.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// The T on the descendant named by a child path, one level per '/' segment
    /// ("Content/Pimp": child "Content", then its child "Pimp"); null when that object has no T.
    /// </summary>
    /// <exception cref="InvalidOperationException">The path names no descendant: the scene is not assembled as its code expects.</exception>
    public static T? Find<T>(this Transform t, string path) where T : class
    {
        var found = t.Find(path)
            ?? throw new InvalidOperationException($"'{PathOf(t)}' has no descendant at '{path}'.");
        return found.gameObject.GetComponent<T>();
    }

    /// <summary>Puts every sprite renderer of the object and of its active descendants on the named sorting layer.</summary>
    public static void SetSortingLayerRecursive(this Transform trans, string name)
    {
        var renderers = trans.gameObject.GetComponentsInChildren<SpriteRenderer>();
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].sortingLayerName = name;
        }
    }

    /// <summary>Local scale becomes (x, old y, old z).</summary>
    public static void SetLocalScaleX(this Transform trans, float localscaleX)
    {
        var s = trans.localScale;
        trans.localScale = new(localscaleX, s.Y, s.Z);
    }

    // Only built for the error message, so a misnamed child is easy to find in the scene.
    private static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.name);
        for (var p = t.parent; p is not null; p = p.parent)
        {
            sb.Insert(0, '/').Insert(0, p.name);
        }

        return sb.Insert(0, '/').ToString();
    }
}
