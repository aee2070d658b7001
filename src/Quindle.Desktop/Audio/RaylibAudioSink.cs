using Quindle.Engine.Audio;
using Raylib_cs;

namespace Quindle.Desktop.Audio;

/// <summary>
/// Feeds the mixer's output to the sound device through a raylib stream in push mode:
/// the host writes into a ring each game frame, and once per display frame every block
/// the device has finished is refilled with exactly <see cref="BlockFrames"/> frames.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>Frames per device block: about 21 ms, so a block is refilled every display frame or two.</summary>
    public const int BlockFrames = 1024;

    private readonly AudioRing ring = new(SampleRate / 4);
    private readonly float[] block = new float[BlockFrames * 2];
    private AudioStream stream;
    private bool open;

    private RaylibAudioSink(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    /// <summary>Opens the stream on a ready device; null when there is none.</summary>
    public static RaylibAudioSink? Open()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        var s = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(s))
        {
            return null;
        }

        Raylib.PlayAudioStream(s);
        return new RaylibAudioSink(s);
    }

    public void Write(ReadOnlySpan<float> interleavedStereo) => ring.Write(interleavedStereo);

    /// <summary>Refills every finished device block; call once per display frame.</summary>
    public void Pump()
    {
        if (!open)
        {
            return;
        }

        while (Raylib.IsAudioStreamProcessed(stream))
        {
            ring.Read(block);
            fixed (float* p = block)
            {
                Raylib.UpdateAudioStream(stream, p, BlockFrames);
            }
        }
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.UnloadAudioStream(stream);
        }
    }
}
