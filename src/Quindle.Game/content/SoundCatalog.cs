using Quindle.Content.Audio;
using Quindle.Engine.Audio;

namespace Quindle.Content;

/// <summary>
/// Registers the synthesized sounds with a mixer. The bank is built once per process and
/// shared: clips are read-only. With <see cref="CacheDirectory"/> set before the first use,
/// the bank is read from there when an intact copy of this build's is present (see
/// <see cref="SoundBankCache"/>).
/// </summary>
public static class SoundCatalog
{
    private static readonly Lazy<IReadOnlyList<SoundItem>> Bank = new(
        () => CacheDirectory is { } dir ? SoundBankCache.LoadOrBuild(dir, SoundBank.Build) : SoundBank.Build(),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Where the synthesized bank is kept between runs; null synthesizes it every time.</summary>
    public static string? CacheDirectory { get; set; }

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
