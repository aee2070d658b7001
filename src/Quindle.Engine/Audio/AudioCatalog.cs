/*
 * Maps names to validated sound items, which the mixer looks up when it plays or schedules by
 * name. Both Register overloads end in the same checks, and entries are neither replaced nor
 * removed afterwards.
 */
namespace Quindle.Engine.Audio;

/// <summary>The mixer's items by name.</summary>
public sealed class AudioCatalog
{
    public const string DefaultCategory = "Sfx";

    /// <summary>
    /// Ordinal keys make names case-sensitive: "Click" and "click" are two items.
    /// </summary>
    private readonly Dictionary<string, AudioItem> items = new(StringComparer.Ordinal);

    internal AudioCatalog()
    {
    }

    public int Count => items.Count;

    /// <summary>Registers an item; a name can be registered once.</summary>
    public AudioItem Register(string name, AudioClip clip, bool loop = false, string category = DefaultCategory, float volume = 1f)
        => Register(new AudioItem(name, clip, loop, category, volume));

    public AudioItem Register(AudioItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentException.ThrowIfNullOrEmpty(item.Name);
        ArgumentNullException.ThrowIfNull(item.Clip);
        ArgumentException.ThrowIfNullOrEmpty(item.Category);
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // too. Volumes above 1 are accepted and not clamped here.
        if (!(item.Volume >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(item), item.Volume, $"Sound item \"{item.Name}\" needs a volume of 0 or more.");
        }

        // TryAdd leaves the earlier entry in place when the name is taken.
        if (!items.TryAdd(item.Name, item))
        {
            throw new ArgumentException($"Sound item \"{item.Name}\" is already registered.", nameof(item));
        }

        return item;
    }

    public bool Contains(string name) => items.ContainsKey(name);

    public bool TryGet(string name, out AudioItem item)
    {
        if (items.TryGetValue(name, out var found))
        {
            item = found;
            return true;
        }

        // On a miss the out value is null despite its non-nullable type, so callers must check the
        // result first.
        item = null!;
        return false;
    }

    /// <summary>The item of that name; an unknown name throws <see cref="KeyNotFoundException"/> naming it.</summary>
    public AudioItem Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (items.TryGetValue(name, out var item))
        {
            return item;
        }

        throw new KeyNotFoundException($"No sound item named \"{name}\" is registered ({items.Count} items known).");
    }
}
