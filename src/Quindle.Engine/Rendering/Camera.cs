using System.Numerics;

namespace Quindle.Engine.Rendering;

/// <summary>
/// The orthographic camera. It looks along -z from its object's world position and
/// shows <see cref="viewHeight"/> world units from the bottom to the top of the view.
/// </summary>
public sealed class Camera : Component
{
    public float viewHeight = 10f;
    public Color backgroundColor = Color.black;

    /// <summary>The camera the host draws with: the first enabled one.</summary>
    public static Camera? Main(Scene scene)
    {
        // The scene keeps its cameras apart, in creation order, as it keeps all its components.
        var all = scene.Cameras;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].isActiveAndEnabled)
            {
                return all[i];
            }
        }

        return null;
    }

    /// <summary>World units per canvas pixel.</summary>
    public float UnitsPerPixel => viewHeight / scene.Screen.height;

    /// <summary>Maps a point of the view (canvas pixels, y down) to world space.</summary>
    public Vector2 ViewToWorld(Vector2 view)
    {
        var c = transform.position;
        var u = UnitsPerPixel;
        return new Vector2(c.X + (view.X - scene.Screen.width / 2f) * u, c.Y - (view.Y - scene.Screen.height / 2f) * u);
    }

    /// <summary>Maps a world point to the view (canvas pixels, y down).</summary>
    public Vector2 WorldToView(Vector3 world)
    {
        var c = transform.position;
        var u = UnitsPerPixel;
        return new Vector2((world.X - c.X) / u + scene.Screen.width / 2f, -(world.Y - c.Y) / u + scene.Screen.height / 2f);
    }
}
