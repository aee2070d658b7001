namespace Quindle.Engine.Audio;

/// <summary>The software mixer: items by name, handles, categories, master volume; renders stereo float frames.</summary>
public sealed class AudioMixer
{
}
