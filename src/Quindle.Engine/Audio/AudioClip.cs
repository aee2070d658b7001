namespace Quindle.Engine.Audio;

/// <summary>
/// A piece of sound: interleaved stereo float samples (left, right, left, ...) at
/// <see cref="AudioMixer.SampleRate"/>. The clip keeps the caller's array as it is (music
/// loops are large, so nothing is copied); do not change the array after handing it over.
/// </summary>
public sealed class AudioClip
{
    // Below this a first sample counts as silence: starting there cannot click.
    private const float SilenceThreshold = 1e-3f;

    public AudioClip(string name, float[] interleavedStereo)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if (interleavedStereo.Length % AudioMixer.Channels != 0)
        {
            throw new ArgumentException($"Clip \"{name}\" has {interleavedStereo.Length} samples; interleaved stereo needs an even count.", nameof(interleavedStereo));
        }

        if (interleavedStereo.Length == 0)
        {
            throw new ArgumentException($"Clip \"{name}\" is empty.", nameof(interleavedStereo));
        }

        Name = name;
        Samples = interleavedStereo;
        FrameCount = interleavedStereo.Length / AudioMixer.Channels;
        StartsAtSilence = MathF.Abs(interleavedStereo[0]) <= SilenceThreshold && MathF.Abs(interleavedStereo[1]) <= SilenceThreshold;
    }

    public string Name { get; }

    /// <summary>Interleaved stereo samples, two per frame.</summary>
    public float[] Samples { get; }

    /// <summary>Number of stereo frames.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds at the normal playback rate.</summary>
    public double Length => FrameCount / (double)AudioMixer.SampleRate;

    /// <summary>Whether the first frame is (near) silent, so a start needs no fade-in.</summary>
    public bool StartsAtSilence { get; }

    public override string ToString() => $"AudioClip({Name}, {FrameCount} frames)";
}
