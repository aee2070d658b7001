using Quindle.Engine.Audio;

namespace Quindle.Desktop.Audio;

/// <summary>
/// A sink whose device is attached later: the game can be built while the window and the
/// sound device are still opening. Sound written before <see cref="Target"/> is set goes
/// nowhere (nothing is stepped before then).
/// </summary>
public sealed class DeferredAudioSink : IAudioSink
{
    private volatile IAudioSink? target;

    public IAudioSink? Target
    {
        get => target;
        set => target = value;
    }

    public void Write(ReadOnlySpan<float> interleavedStereo) => target?.Write(interleavedStereo);
}
