namespace Quindle.Engine.Audio;

/// <summary>A catalogue entry: what <see cref="AudioMixer.Play"/> starts when given the name.</summary>
/// <param name="Name">The name the game plays it by.</param>
/// <param name="Clip">The sound.</param>
/// <param name="Loop">Whether it repeats until stopped.</param>
/// <param name="Category">The category whose volume applies ("Music", "Sfx", ...).</param>
/// <param name="Volume">The item's base volume, multiplied onto the handle's volume.</param>
public sealed record AudioItem(string Name, AudioClip Clip, bool Loop, string Category, float Volume);
