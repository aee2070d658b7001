using System.Runtime.CompilerServices;

namespace Quindle.Game.Content.Audio;

/// <summary>
/// Renders the score into the four loop buffers. The circle of loops is cut into chunks
/// that render independently (in parallel); a note that straddles a cut is rendered by
/// every chunk it touches, identically, so the seams are invisible.
/// </summary>
internal sealed class MusicRenderer
{
    private readonly Score score;
    private readonly float[] chunkPeaks;

    /// <param name="chunksPerLoop">How finely to split the work; four keeps every core busy.</param>
    public MusicRenderer(Score score, int chunksPerLoop = 4)
    {
        this.score = score;
        ChunksPerLoop = chunksPerLoop;
        Loops = new float[Score.LoopCount][];
        for (int i = 0; i < Loops.Length; i++)
        {
            Loops[i] = new float[score.LoopLength * 2];
        }
        chunkPeaks = new float[ChunkCount];
    }

    /// <summary>Interleaved stereo buffers, one per loop.</summary>
    public float[][] Loops { get; }

    public int ChunksPerLoop { get; }

    public int ChunkCount => Score.LoopCount * ChunksPerLoop;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RenderChunk(int index)
    {
        int loop = index / ChunksPerLoop;
        int part = index % ChunksPerLoop;
        int length = score.LoopLength;
        int from = (int)((long)part * length / ChunksPerLoop);
        int to = (int)((long)(part + 1) * length / ChunksPerLoop);
        int c0 = loop * length + from;
        int c1 = loop * length + to;
        int frames = c1 - c0;
        // The bells are gathered on their own mono bus reaching back far enough to feed
        // the echoes, which are taps read from it.
        int reach = 2 * Score.EchoDelay;

        var output = Loops[loop];
        var dry = output.AsSpan(from * 2, frames * 2);
        Span<float> pumped = new float[frames * 2];
        Span<float> bells = new float[frames + reach];
        var scratch = new float[score.LongestNote * 2];

        foreach (var e in score.Events)
        {
            if (e.Instrument == Instrument.Bell)
            {
                Place(e, c0 - reach, c1, bells, scratch, mono: true);
            }
            else
            {
                Place(e, c0, c1, Voices.IsPumped(e.Instrument) ? pumped : dry, scratch, mono: false);
            }
        }

        Dsp.PanGains(Score.BellPan, out float bl, out float br);
        Dsp.PanGains(-Score.EchoPan, out float e1l, out float e1r);
        Dsp.PanGains(Score.EchoPan, out float e2l, out float e2r);
        e1l *= Score.FirstEcho;
        e1r *= Score.FirstEcho;
        e2l *= Score.SecondEcho;
        e2r *= Score.SecondEcho;
        int delay = Score.EchoDelay;

        float peak = 0;
        const double beatsPerFrame = 1.0 / Score.SamplesPerBeat;
        for (int i = 0; i < frames; i++)
        {
            float g = score.PumpGain(loop, (from + i) * beatsPerFrame);
            float b0 = bells[reach + i], b1 = bells[reach + i - delay], b2 = bells[i];
            float l = dry[2 * i] + pumped[2 * i] * g + b0 * bl + b1 * e1l + b2 * e2l;
            float r = dry[2 * i + 1] + pumped[2 * i + 1] * g + b0 * br + b1 * e1r + b2 * e2r;
            l = Dsp.Saturate(l);
            r = Dsp.Saturate(r);
            dry[2 * i] = l;
            dry[2 * i + 1] = r;
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
        }
        chunkPeaks[index] = peak;
    }

    /// <summary>Scales all loops by one gain so the loudest sample is <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float max = 0;
        foreach (float p in chunkPeaks)
        {
            max = Math.Max(max, p);
        }
        if (max <= 0)
        {
            return;
        }
        float gain = peak / max;
        Parallel.For(0, Loops.Length, i =>
        {
            var buffer = Loops[i];
            for (int j = 0; j < buffer.Length; j++)
            {
                buffer[j] *= gain;
            }
        });
    }

    /// <summary>
    /// Adds the part of a note that falls in circle frames [w0, w1) to <paramref name="dst"/>
    /// (frame 0 of dst is w0). The window may start before 0 and the note may end past the
    /// circle, so the note is tried one circle earlier and later as well.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(in NoteEvent e, int w0, int w1, Span<float> dst, float[] scratch, bool mono)
    {
        int circle = score.CircleLength;
        int length = Voices.Length(e);
        int first = int.MaxValue, last = 0;
        for (int shift = -1; shift <= 1; shift++)
        {
            int s = e.Start + shift * circle;
            int o0 = Math.Max(s, w0), o1 = Math.Min(s + length, w1);
            if (o1 > o0)
            {
                first = Math.Min(first, o0 - s);
                last = Math.Max(last, o1 - s);
            }
        }
        if (last == 0)
        {
            return;
        }
        // Start a little early on a seek block so every chunk renders the same samples.
        first = Voices.CanSeek(e.Instrument) ? first / Voices.SeekBlock * Voices.SeekBlock : 0;
        bool stereo = Voices.IsStereo(e.Instrument);
        int channels = stereo ? 2 : 1;
        Voices.Render(e, first, scratch.AsSpan(0, (last - first) * channels));
        Dsp.PanGains(e.Pan, out float gl, out float gr);

        for (int shift = -1; shift <= 1; shift++)
        {
            int s = e.Start + shift * circle;
            int o0 = Math.Max(s, w0), o1 = Math.Min(s + length, w1);
            if (o1 <= o0)
            {
                continue;
            }
            int src = o0 - s - first, at = o0 - w0, count = o1 - o0;
            if (mono)
            {
                for (int i = 0; i < count; i++)
                {
                    dst[at + i] += scratch[src + i];
                }
            }
            else if (stereo)
            {
                for (int i = 0; i < count * 2; i++)
                {
                    dst[at * 2 + i] += scratch[src * 2 + i];
                }
            }
            else
            {
                for (int i = 0; i < count; i++)
                {
                    float v = scratch[src + i];
                    dst[2 * (at + i)] += v * gl;
                    dst[2 * (at + i) + 1] += v * gr;
                }
            }
        }
    }
}
