using BenchmarkDotNet.Attributes;
using Quindle.Engine;
using Quindle.Engine.Audio;

namespace Quindle.Benchmarks;

/// <summary>
/// One frame's worth of sound (800 stereo frames) from the mixer with 13 voices playing:
/// the music's loops and a chain's worth of effects. Pitched voices take the resampling
/// path; the rest play at their own rate.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Voices = 13;

    private readonly float[] buffer = new float[GameHost.AudioFrames * AudioMixer.Channels];
    private AudioMixer mixer = null!;

    /// <summary>How many of the 13 voices play at a pitch other than 1.</summary>
    [Params(0, 3)]
    public int Pitched { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        mixer = new AudioMixer();
        for (var i = 0; i < Voices; i++)
        {
            var name = "voice" + i;
            mixer.Catalog.Register(name, new AudioClip(name, Tone(48000 + (i * 311), 220f + (i * 37f))), loop: true, category: i < 4 ? AudioMixer.MusicCategory : "Sfx", volume: 0.2f);
            var h = mixer.Play(name);
            h.volume = 0.5f + (i * 0.03f);
            if (i >= Voices - Pitched)
            {
                h.pitch = 1f + (0.05f * (i - Voices + Pitched + 1));
            }
        }

        // Past the voices' start fades.
        for (var i = 0; i < 10; i++)
        {
            mixer.Render(buffer);
        }

        if (mixer.ActiveVoices != Voices)
        {
            throw new InvalidOperationException($"{mixer.ActiveVoices} voices play, not {Voices}.");
        }
    }

    [Benchmark]
    public float Render()
    {
        mixer.Render(buffer);
        return buffer[^1];
    }

    private static float[] Tone(int frames, float hertz)
    {
        var s = new float[frames * AudioMixer.Channels];
        for (var i = 0; i < frames; i++)
        {
            var v = MathF.Sin(2f * MathF.PI * hertz * i / AudioMixer.SampleRate);
            s[2 * i] = v;
            s[(2 * i) + 1] = 0.8f * v;
        }

        return s;
    }
}
