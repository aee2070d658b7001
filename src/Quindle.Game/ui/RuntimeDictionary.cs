using Quindle.Engine;

namespace Quindle.Ui;

/// <summary>A shared data asset: one keyed collection that several components reference, in insertion order.</summary>
public abstract class RuntimeDictionary<T, V> where T : notnull where V : class
{
    public OrderedDictionary<T, V> Items { get; } = new();

    /// <summary>Adds the pair unless the key is already present.</summary>
    public void Add(T key, V item) => Items.TryAdd(key, item);

    /// <summary>One of the values, uniformly at random from the shared generator; none when empty.</summary>
    public V? GetRandom()
    {
        if (Items.Count == 0)
        {
            return null;
        }

        var rng = Scene.Current?.Random ?? throw new InvalidOperationException("No scene is current.");
        return Items.GetAt(rng.Range(0, Items.Count)).Value;
    }

    public V? TryGetValue(T key) => Items.TryGetValue(key, out var v) ? v : null;
}
