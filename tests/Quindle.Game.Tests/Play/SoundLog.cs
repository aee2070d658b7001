using System.Reflection;
using Quindle.Engine.Audio;

namespace Quindle.GameTests.Play;

/// <summary>
/// Remembers every sound the mixer started, in order, by looking at its voices after each
/// frame (the mixer keeps no history of its own). A sound is seen in the frame it started.
/// </summary>
public sealed class SoundLog
{
    private static readonly FieldInfo VoicesField = typeof(AudioMixer).GetField("voices", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly Array voices;
    private readonly FieldInfo ownerField;
    private readonly HashSet<SoundHandle> seen = new(ReferenceEqualityComparer.Instance);

    public SoundLog(AudioMixer mixer)
    {
        voices = (Array)VoicesField.GetValue(mixer)!;
        ownerField = voices.GetType().GetElementType()!.GetField("Owner")!;
        Sample();
        Clear();
    }

    public List<SoundHandle> Played { get; } = [];

    public void Sample()
    {
        foreach (var v in voices)
        {
            if (ownerField.GetValue(v) is SoundHandle h && seen.Add(h))
            {
                Played.Add(h);
            }
        }
    }

    public void Clear() => Played.Clear();

    public List<string> Names()
    {
        var names = new List<string>();
        foreach (var h in Played)
        {
            names.Add(h.Item.Name);
        }

        return names;
    }

    public List<SoundHandle> Named(string name) => Played.FindAll(h => h.Item.Name == name);
}
