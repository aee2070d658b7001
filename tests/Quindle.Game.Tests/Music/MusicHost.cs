/*
 * Runs the assembled game with seed 5 and, when keep is set, hands itself to the GameHost as the
 * audio sink, so that Write gathers the mix in the order it was rendered. With hostRenders false,
 * music time stands still until the test calls Render on Mixer.
 */
using Quindle.Content;
using Quindle.Engine;
using Quindle.Engine.Audio;

namespace Quindle.GameTests.Music;

/// <summary>The real game on a host whose mixer output the test keeps, or renders itself.</summary>
internal sealed class MusicHost : IDisposable, IAudioSink
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quindle-music-" + Guid.NewGuid().ToString("N"));
    private readonly List<float> kept = [];

    public MusicHost(bool hostRenders, bool keep = false)
    {
        Keep = keep;
        Host = new GameHost(QuindleScene.Assemble, new HostOptions
        {
            Seed = 5,
            DataDirectory = folder,
            RenderAudio = hostRenders,
            AudioSink = keep ? this : null,
        });
    }

    public GameHost Host { get; }

    public AudioMixer Mixer => Host.Scene.Audio;

    /// <summary>Every interleaved sample the host rendered, when kept.</summary>
    public List<float> Output => kept;

    private bool Keep { get; }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (Keep)
        {
            // AddRange copies the samples, since a span cannot be stored beyond the call.
            kept.AddRange(interleavedStereo);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
