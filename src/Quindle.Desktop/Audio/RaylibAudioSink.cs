using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quindle.Engine.Audio;
using Raylib_cs;

namespace Quindle.Desktop.Audio;

/// <summary>
/// Feeds the mixer's output to the sound device through a raylib stream in pull mode: the
/// host writes into a short ring each game step, and the device's audio thread takes what
/// it needs from the ring as it plays, so nothing waits in fixed blocks in between. The
/// ring is bounded (<see cref="MaxQueuedFrames"/>): catch-up steps after a stall would
/// otherwise leave the sound behind the picture for the rest of the run, so the stale part
/// is skipped with a short crossfade instead.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>At most this much sound waits after a step: three steps (50 ms).</summary>
    public const int MaxQueuedFrames = 2400;

    /// <summary>
    /// What is left after stale sound is skipped: two steps and a quarter (37.5 ms). The sound
    /// skipped over a run is the silence the device played while the game was late, whatever
    /// the bound; a deeper cushion makes the game late less often.
    /// </summary>
    public const int KeepFrames = 1800;

    /// <summary>Crossfade at a skip, and fades around running dry: 2 ms.</summary>
    public const int FadeFrames = 96;

    private static RaylibAudioSink? playing;

    private readonly Lock gate = new();
    private readonly AudioRing ring = new(SampleRate / 4, MaxQueuedFrames, KeepFrames, FadeFrames);
    private readonly int[] queuedHistogram = new int[MaxQueuedFrames / 48 + 2];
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
        if (!Raylib.IsAudioDeviceReady() || playing is not null)
        {
            return null;
        }

        var s = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(s))
        {
            return null;
        }

        var sink = new RaylibAudioSink(s);
        playing = sink;
        Raylib.SetAudioStreamCallback(s, &Fill);
        Raylib.PlayAudioStream(s);
        return sink;
    }

    /// <summary>Steps whose sound was written.</summary>
    public long Steps { get; private set; }

    /// <summary>Frames of stale sound skipped after stalls.</summary>
    public long SkippedFrames
    {
        get
        {
            lock (gate)
            {
                return ring.SkippedFrames;
            }
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        int queued;
        lock (gate)
        {
            ring.Write(interleavedStereo);
            queued = ring.BufferedFrames;
        }

        // Whole milliseconds, rounded up: 48 frames a millisecond.
        queuedHistogram[Math.Min((queued + 47) / 48, queuedHistogram.Length - 1)]++;
        Steps++;
    }

    /// <summary>The share <paramref name="quantile"/> (0-1) of steps left at most this many milliseconds of sound queued, to the millisecond.</summary>
    public int QueuedMilliseconds(double quantile)
    {
        var target = (long)Math.Ceiling(Math.Clamp(quantile, 0, 1) * Steps);
        long seen = 0;
        for (var ms = 0; ms < queuedHistogram.Length; ms++)
        {
            seen += queuedHistogram[ms];
            if (seen >= target && seen > 0)
            {
                return ms;
            }
        }

        return 0;
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.UnloadAudioStream(stream);
            playing = null;
        }
    }

    // The device's audio thread, under raylib's audio lock.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        if (playing is not { } sink)
        {
            span.Clear();
            return;
        }

        lock (sink.gate)
        {
            sink.ring.Read(span);
        }
    }
}
