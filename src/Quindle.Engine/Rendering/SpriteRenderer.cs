namespace Quindle.Engine.Rendering;

/// <summary>Draws a sprite at its object's world placement in the world view.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;

    /// <summary>Higher orders draw on top; ties keep creation order.</summary>
    public int sortingOrder;

    public bool flipX;

    // The layer as a number in the table of names (a byte rather than a string reference: the
    // renderer is on every piece of every floor, and this keeps it one word smaller).
    private byte layer;

    public string sortingLayerName
    {
        get => SortingLayers.NameOf(layer);
        set => layer = SortingLayers.NumberOf(value);
    }
}

/// <summary>The sorting layers' names in the order they were first used; "Default" is number 0.</summary>
internal static class SortingLayers
{
    private static readonly Lock Gate = new();
    private static string[] names = ["Default"];

    public static string NameOf(byte number) => Volatile.Read(ref names)[number];

    public static byte NumberOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var known = Volatile.Read(ref names);
        var i = Array.IndexOf(known, name);
        if (i >= 0)
        {
            return (byte)i;
        }

        lock (Gate)
        {
            i = Array.IndexOf(names, name);
            if (i < 0)
            {
                if (names.Length > byte.MaxValue)
                {
                    throw new InvalidOperationException($"There can be at most {byte.MaxValue + 1} sorting layers; '{name}' would be one more.");
                }

                i = names.Length;
                Volatile.Write(ref names, [.. names, name]);
            }

            return (byte)i;
        }
    }
}
