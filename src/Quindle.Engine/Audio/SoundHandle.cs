namespace Quindle.Engine.Audio;

/// <summary>
/// Controls one sound started by <see cref="AudioMixer.Play"/> or <see cref="AudioMixer.Schedule"/>.
/// The handle stays valid after the sound ends: <see cref="Play"/> starts it again.
/// Changes take effect from the next rendered block.
/// </summary>
public sealed class SoundHandle
{
    private readonly AudioMixer mixer;
    private float volumeValue = 1f;
    private float pitchValue = 1f;

    internal SoundHandle(AudioMixer mixer, AudioItem item)
    {
        this.mixer = mixer;
        Item = item;
    }

    /// <summary>
    /// For the mixer's own handles behind <see cref="OneShot"/>: counts the sounds this object
    /// has stood for, so a <see cref="OneShot"/> of an earlier one can tell it is no longer its sound.
    /// </summary>
    internal int life;

    /// <summary>One of the mixer's own handles takes on a new sound, with the settings a new handle has.</summary>
    internal void Reuse(AudioItem item)
    {
        life++;
        Item = item;
        volumeValue = 1f;
        pitchValue = 1f;
    }

    /// <summary>The voice sounding (or waiting) for this handle; null when silent.</summary>
    internal Voice? voice;

    internal AudioMixer Mixer => mixer;

    public AudioItem Item { get; private set; }

    /// <summary>0..1, ramped over a few milliseconds when changed.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = CheckVolume(value);
    }

    /// <summary>Playback-rate factor: 2 plays twice as fast and an octave higher.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = CheckPitch(value);
    }

    /// <summary>True from Play or Schedule until the sound ends or is stopped (a scheduled sound counts as playing).</summary>
    public bool isPlaying => voice is not null;

    /// <summary>True from Schedule until its first sample is rendered.</summary>
    public bool isScheduled => voice is { Scheduled: true };

    /// <summary>Playback position within the clip in seconds; 0 until it has sounded and after it stops or ends.</summary>
    public float time => voice is { State: VoiceState.Playing } v ? (float)(v.Position / AudioMixer.SampleRate) : 0f;

    /// <summary>Fades the sound out over a few milliseconds; sounds scheduled after this one are cancelled.</summary>
    public void Stop() => mixer.Stop(this);

    /// <summary>Plays again at once from the beginning (a sounding start fades out underneath).</summary>
    public void Play() => mixer.Restart(this);

    internal static float CheckVolume(float value)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Volume must be a number.");
        }

        return Math.Clamp(value, 0f, 1f);
    }

    internal static float CheckPitch(float value)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Pitch must be a positive number.");
        }

        return value;
    }

    public override string ToString() => $"SoundHandle({Item.Name}, {(isScheduled ? "scheduled" : isPlaying ? "playing" : "stopped")})";
}
