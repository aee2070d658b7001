using Quindle.Content.Audio;
using Quindle.Engine.Audio;

namespace Quindle.Content;

/// <summary>Registers the synthesized sounds with a mixer. The bank is built once per process and shared: clips are read-only.</summary>
public static class SoundCatalog
{
    private static readonly Lazy<IReadOnlyList<SoundItem>> Bank = new(SoundBank.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<SoundItem> Items => Bank.Value;

    public static void RegisterAll(AudioMixer mixer)
    {
        foreach (var s in Bank.Value)
        {
            if (!mixer.Catalog.Contains(s.Name))
            {
                mixer.Catalog.Register(s.Name, new AudioClip(s.Name, s.Samples), s.Loop, s.Category, s.Volume);
            }
        }
    }
}
