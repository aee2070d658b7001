namespace Quindle.Engine.Audio;

/// <summary>
/// A sound started by <see cref="AudioMixer.PlayOneShot"/>: a small value that refers to it
/// while it sounds. Once the sound has ended or been stopped, the value is inert for good,
/// even after the mixer has put its slot to use for a later sound: it reads as not playing,
/// with time 0 and the default volume and pitch (1), and Stop and the setters do nothing
/// (a setter still refuses a value that is not a volume or a pitch). <c>default</c> is such
/// an inert value. Changes take effect from the next rendered block, as with a
/// <see cref="SoundHandle"/>; unlike one, a one-shot cannot be started again.
/// </summary>
public readonly struct OneShot : IEquatable<OneShot>
{
    private readonly SoundHandle? handle;
    private readonly int life;

    internal OneShot(SoundHandle handle)
    {
        this.handle = handle;
        life = handle.life;
    }

    /// <summary>The mixer's handle behind it, whichever sound that stands for now.</summary>
    internal SoundHandle? Handle => handle;

    /// <summary>The mixer's handle while it still stands for this sound; null once the sound is over.</summary>
    private SoundHandle? Live => handle is { } h && h.life == life && h.isPlaying ? h : null;

    /// <summary>True from the start until the sound ends or is stopped.</summary>
    public bool isPlaying => Live is not null;

    /// <summary>Playback position within the clip in seconds; 0 until it has sounded and after it stops or ends.</summary>
    public float time => Live?.time ?? 0f;

    /// <summary>0..1, ramped over a few milliseconds when changed.</summary>
    public float volume
    {
        get => Live?.volume ?? 1f;
        set
        {
            var checkedValue = SoundHandle.CheckVolume(value);
            if (Live is { } h)
            {
                h.volume = checkedValue;
            }
        }
    }

    /// <summary>Playback-rate factor: 2 plays twice as fast and an octave higher.</summary>
    public float pitch
    {
        get => Live?.pitch ?? 1f;
        set
        {
            var checkedValue = SoundHandle.CheckPitch(value);
            if (Live is { } h)
            {
                h.pitch = checkedValue;
            }
        }
    }

    /// <summary>Fades the sound out over a few milliseconds, as <see cref="SoundHandle.Stop"/> does.</summary>
    public void Stop() => Live?.Stop();

    public bool Equals(OneShot other) => ReferenceEquals(handle, other.handle) && life == other.life;

    public override bool Equals(object? obj) => obj is OneShot other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(handle, life);

    public static bool operator ==(OneShot left, OneShot right) => left.Equals(right);

    public static bool operator !=(OneShot left, OneShot right) => !left.Equals(right);

    public override string ToString() => Live is { } h ? $"OneShot({h.Item.Name}, playing)" : "OneShot(over)";
}
