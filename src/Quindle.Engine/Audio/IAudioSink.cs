namespace Quindle.Engine.Audio;

/// <summary>Where the mixer's output goes: a sound device, a file, or nowhere.</summary>
public interface IAudioSink
{
    /// <summary>Takes interleaved stereo float frames at the mixer's sample rate.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
