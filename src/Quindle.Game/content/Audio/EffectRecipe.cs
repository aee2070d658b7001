namespace Quindle.Content.Audio;

/// <summary>How to make one sound effect, and the volume the mixer plays it at.</summary>
internal readonly record struct EffectRecipe(string Name, Func<float[]> Render, float Volume);
