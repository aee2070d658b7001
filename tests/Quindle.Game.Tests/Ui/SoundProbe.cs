using System.Reflection;
using Quindle.Engine.Audio;

namespace Quindle.GameTests.Ui;

/// <summary>
/// The sounds a mixer is playing. The game keeps no handle of its one-shot sounds, so this
/// looks into the mixer's voices, which belong to the engine and are not visible here.
/// </summary>
internal static class SoundProbe
{
    private static readonly FieldInfo Voices = typeof(AudioMixer).GetField("voices", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("the mixer has no voice list");

    public static List<SoundHandle> Playing(AudioMixer mixer, string item)
    {
        var found = new List<SoundHandle>();
        foreach (var voice in (Array)Voices.GetValue(mixer)!)
        {
            var owner = voice!.GetType().GetField("Owner")!.GetValue(voice) as SoundHandle;
            if (owner is { isPlaying: true } && owner.Item.Name == item && !found.Contains(owner))
            {
                found.Add(owner);
            }
        }

        return found;
    }

    /// <summary>Stops every sound of an item, so the next start can be told apart.</summary>
    public static void StopAll(AudioMixer mixer, string item)
    {
        foreach (var h in Playing(mixer, item))
        {
            h.Stop();
        }
    }
}
