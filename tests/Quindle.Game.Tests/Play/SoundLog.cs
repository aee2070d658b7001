using System.Reflection;
using Quindle.Engine.Audio;

namespace Quindle.GameTests.Play;

/// <summary>
/// Remembers every sound the mixer started, in order, by looking at its voices after each
/// frame (the mixer keeps no history of its own). A sound is seen in the frame it started,
/// and noted as it was then: the handles behind one-shots are the mixer's own and stand for
/// later sounds once theirs is over.
/// </summary>
public sealed class SoundLog
{
    private static readonly FieldInfo VoicesField = typeof(AudioMixer).GetField("voices", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo LifeField = typeof(SoundHandle).GetField("life", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly Array voices;
    private readonly FieldInfo ownerField;
    private readonly HashSet<(SoundHandle, int)> seen = new();

    public SoundLog(AudioMixer mixer)
    {
        voices = (Array)VoicesField.GetValue(mixer)!;
        ownerField = voices.GetType().GetElementType()!.GetField("Owner")!;
        Sample();
        Clear();
    }

    /// <summary>A sound as it was in the frame it started.</summary>
    public sealed record Heard(string Name, float pitch, float volume);

    public List<Heard> Played { get; } = [];

    public void Sample()
    {
        foreach (var v in voices)
        {
            if (ownerField.GetValue(v) is SoundHandle h && seen.Add((h, (int)LifeField.GetValue(h)!)))
            {
                Played.Add(new Heard(h.Item.Name, h.pitch, h.volume));
            }
        }
    }

    public void Clear() => Played.Clear();

    public List<string> Names()
    {
        var names = new List<string>();
        foreach (var h in Played)
        {
            names.Add(h.Name);
        }

        return names;
    }

    public List<Heard> Named(string name) => Played.FindAll(h => h.Name == name);
}
