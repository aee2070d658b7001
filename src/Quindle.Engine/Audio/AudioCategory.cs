namespace Quindle.Engine.Audio;

/// <summary>A category's volume, shared by reference with its voices so rendering needs no lookup.</summary>
internal sealed class AudioCategory(string name)
{
    public string Name { get; } = name;

    public float Volume = 1f;

    /// <summary>The player's level for the category, multiplied onto <see cref="Volume"/>.</summary>
    public float Level = 1f;
}
