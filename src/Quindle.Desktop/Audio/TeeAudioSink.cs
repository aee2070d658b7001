using Quindle.Engine.Audio;

namespace Quindle.Desktop.Audio;

/// <summary>Hands the mixer's output to two sinks: the sound device and a recording.</summary>
public sealed class TeeAudioSink(IAudioSink first, IAudioSink second) : IAudioSink
{
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        first.Write(interleavedStereo);
        second.Write(interleavedStereo);
    }
}
