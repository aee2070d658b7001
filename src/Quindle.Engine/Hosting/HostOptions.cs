using Quindle.Engine.Audio;

namespace Quindle.Engine;

/// <summary>The platform parts a host hands to the scene.</summary>
public sealed class HostOptions
{
    public ulong Seed { get; init; } = 1;

    /// <summary>Folder of the save file and other player data; a fresh temporary folder when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Receives the mixer's output every frame; null renders to nothing.</summary>
    public IAudioSink? AudioSink { get; init; }

    /// <summary>Whether the mixer renders at all (a host without sound may still want the level meter).</summary>
    public bool RenderAudio { get; init; } = true;

    /// <summary>The player's settings; opened from the data folder's "settings.json" when null.</summary>
    public Settings? Settings { get; init; }

    /// <summary>Services of the platform (game services, rewarded video, haptics, ...), registered by type before assembly.</summary>
    public Action<ServiceRegistry>? Services { get; init; }
}
