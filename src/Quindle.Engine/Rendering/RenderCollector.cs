using System.Numerics;
using System.Runtime.InteropServices;

namespace Quindle.Engine.Rendering;

/// <summary>
/// Gathers what the scene shows into a <see cref="RenderList"/>: the main camera, every
/// enabled sprite renderer and text label of an active object, every particle effect, and
/// the screen interface. The host only draws the list.
/// </summary>
public static partial class RenderCollector
{
    /// <summary>Sort key: sorting order first, then creation order for ties.</summary>
    public static long OrderKey(int sortingOrder, long serial) => ((long)(sortingOrder + (1 << 20)) << 40) | (serial & 0xFF_FFFF_FFFF);

    public static void Collect(Scene scene, RenderList list)
    {
        list.Clear();
        list.viewWidthPixels = scene.Screen.width;
        list.viewHeightPixels = scene.Screen.height;
        var cam = Camera.Main(scene);
        if (cam is not null)
        {
            var p = cam.transform.position;
            list.cameraCenter = new Vector2(p.X, p.Y);
            list.viewHeight = cam.viewHeight;
            list.background = cam.backgroundColor;
        }

        var all = scene.Drawables;
        for (var i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case SpriteRenderer sr when sr.sprite is not null && Visible(sr):
                    AddSprite(list.World, sr);
                    break;
                case TextLabel tl when tl.text.Length > 0 && Visible(tl):
                    AddText(list.World, tl);
                    break;
            }
        }

        CollectExtra(scene, list);
        SortByOrder(list.World, list.sorting);
        SortByOrder(list.Screen, list.sorting);
    }

    /// <summary>
    /// Sorts the commands by their order keys: the keys and the commands' places are sorted,
    /// then each command is moved once, in place, along the cycles of that permutation (no
    /// second copy of the commands is written and read back). The algorithm is the one a
    /// comparison of the keys would run, so commands with equal keys (the particles of one
    /// effect) end up where they always did.
    /// </summary>
    internal static void SortByOrder(List<DrawCommand> commands, SortBuffers buffers)
    {
        var items = CollectionsMarshal.AsSpan(commands);
        var n = items.Length;
        if (n < 2)
        {
            return;
        }

        // Keys that already rise strictly (the interface's commands come in drawing order, each
        // with a key of its own) are in the one order any sort gives: nothing moves.
        var rising = true;
        for (var i = 1; i < n && rising; i++)
        {
            rising = items[i - 1].order < items[i].order;
        }

        if (rising)
        {
            return;
        }

        buffers.Ensure(n);
        var keys = buffers.Keys.AsSpan(0, n);
        var places = buffers.Places.AsSpan(0, n);
        for (var i = 0; i < n; i++)
        {
            keys[i] = items[i].order;
            places[i] = i;
        }

        keys.Sort(places);

        // Place i takes the command from places[i]; a place done is marked by pointing at itself.
        for (var start = 0; start < n; start++)
        {
            if (places[start] == start)
            {
                continue;
            }

            var held = items[start];
            var j = start;
            while (true)
            {
                var from = places[j];
                places[j] = j;
                if (from == start)
                {
                    items[j] = held;
                    break;
                }

                items[j] = items[from];
                j = from;
            }
        }
    }

    /// <summary>What sorting a list needs on the side, kept from frame to frame.</summary>
    internal sealed class SortBuffers
    {
        public long[] Keys { get; private set; } = new long[512];

        public int[] Places { get; private set; } = new int[512];

        public void Ensure(int count)
        {
            if (Keys.Length < count)
            {
                var size = Math.Max(count, Keys.Length * 2);
                Keys = new long[size];
                Places = new int[size];
            }
        }
    }

    /// <summary>Hook for the particle and interface collectors.</summary>
    static partial void CollectExtraCore(Scene scene, RenderList list);

    private static void CollectExtra(Scene scene, RenderList list) => CollectExtraCore(scene, list);

    private static bool Visible(Component c) => c.Runs;

    /// <summary>The 2D affine map of a transform (rotation about z and x/y scale).</summary>
    public static Matrix3x2 WorldMatrix(Transform t)
    {
        // The identity times the first level's map is that map itself when the map is a plain
        // one (see ScaleTurnMove): no entry is -0 or not finite, so each sum adds only a +0.
        var m = LocalMatrix(t, out var plain);
        if (!plain)
        {
            m = Matrix3x2.Identity * m;
        }

        for (var x = t.parent; x is not null; x = x.parent)
        {
            m *= LocalMatrix(x, out _);
        }

        return m;
    }

    private static Matrix3x2 LocalMatrix(Transform x, out bool plain) =>
        ScaleTurnMove(x.localScale.X, x.localScale.Y, x.localAngle, x.localPosition.X, x.localPosition.Y, out plain);

    /// <summary>
    /// The scale, then the rotation by <paramref name="degrees"/>, then the move: the same bits
    /// as <see cref="ScaleThenTurn"/> times <see cref="Matrix3x2.CreateTranslation(float, float)"/>.
    /// For an unturned level with plain scale factors every product in that multiplication is
    /// by 1 or by 0, so the map is written out directly: the factors themselves, +0 off the
    /// diagonal, and the move plus +0 (which turns a move of -0 into +0, as the sum does).
    /// <paramref name="plain"/> tells that case, whose entries are all finite and none -0
    /// when the move is finite.
    /// </summary>
    internal static Matrix3x2 ScaleTurnMove(float scaleX, float scaleY, float degrees, float moveX, float moveY, out bool plain)
    {
        if (degrees == 0f && Plain(scaleX) && Plain(scaleY))
        {
            plain = float.IsFinite(moveX) && float.IsFinite(moveY);
            return new Matrix3x2(scaleX, 0f, 0f, scaleY, 0f + moveX, 0f + moveY);
        }

        plain = false;
        return ScaleThenTurn(scaleX, scaleY, degrees) * Matrix3x2.CreateTranslation(moveX, moveY);
    }

    /// <summary>
    /// The scale times the rotation by <paramref name="degrees"/>. Most objects are not turned: a
    /// rotation of exactly 0 is the identity, and the scale times it is the scale itself, bit for
    /// bit, while both factors are finite and neither is -0, so the product is skipped then, and
    /// so is the rotation's remainder.
    /// </summary>
    internal static Matrix3x2 ScaleThenTurn(float scaleX, float scaleY, float degrees)
    {
        var scale = Matrix3x2.CreateScale(scaleX, scaleY);
        if (degrees != 0f || !Plain(scaleX) || !Plain(scaleY))
        {
            scale *= Matrix3x2.CreateRotation(degrees * Mathf.Deg2Rad);
        }

        return scale;
    }

    // A factor that a multiplication by 1 plus an addition of 0 leaves as it is.
    private static bool Plain(float f) => float.IsFinite(f) && (f != 0f || !float.IsNegative(f));

    private static void AddSprite(List<DrawCommand> into, SpriteRenderer sr)
    {
        var m = WorldMatrix(sr.transform);
        if (sr.flipX)
        {
            m = Matrix3x2.CreateScale(-1f, 1f) * m;
        }

        into.Add(new DrawCommand
        {
            kind = DrawKind.Sprite,
            sprite = sr.sprite,
            matrix = m,
            color = sr.color,
            order = OrderKey(sr.sortingOrder, sr.serial),
        });
    }

    private static void AddText(List<DrawCommand> into, TextLabel tl)
    {
        var m = Matrix3x2.CreateScale(tl.fontSize) * WorldMatrix(tl.transform);
        into.Add(new DrawCommand
        {
            kind = DrawKind.Text,
            text = tl.text,
            matrix = m,
            color = tl.color,
            fontSize = tl.fontSize,
            align = tl.alignment,
            outline = tl.outlineColor,
            order = OrderKey(tl.sortingOrder, tl.serial),
        });
    }
}
