namespace Quindle.Engine.Audio;

/// <summary>Discards the mixer's output, counting what it was given.</summary>
public sealed class NullAudioSink : IAudioSink
{
    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / AudioMixer.Channels;
}
