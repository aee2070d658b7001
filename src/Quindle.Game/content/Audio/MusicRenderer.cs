using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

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

        // Buses are planar (all left frames, then all right) so they mix a vector at a time.
        var dry = new float[frames * 2];
        var pumped = new float[frames * 2];
        var bells = new float[frames + reach];
        var scratch = new float[score.LongestNote * 2];

        foreach (var e in score.Events)
        {
            if (e.Instrument == Instrument.Bell)
            {
                Place(e, c0 - reach, c1, bells, frames + reach, scratch, mono: true);
            }
            else
            {
                Place(e, c0, c1, Voices.IsPumped(e.Instrument) ? pumped : dry, frames, scratch, mono: false);
            }
        }

        Pump(loop, from, pumped, frames);
        Dsp.PanGains(Score.BellPan, out float bl, out float br);
        Dsp.PanGains(-Score.EchoPan, out float e1l, out float e1r);
        Dsp.PanGains(Score.EchoPan, out float e2l, out float e2r);
        int delay = Score.EchoDelay;
        var left = dry.AsSpan(0, frames);
        var right = dry.AsSpan(frames, frames);
        Simd.AddScaled(pumped.AsSpan(0, frames), left, 1f);
        Simd.AddScaled(pumped.AsSpan(frames, frames), right, 1f);
        ReadOnlySpan<float> bell = bells.AsSpan(reach, frames);
        ReadOnlySpan<float> echo1 = bells.AsSpan(reach - delay, frames);
        ReadOnlySpan<float> echo2 = bells.AsSpan(0, frames);
        Simd.AddScaled(bell, left, bl);
        Simd.AddScaled(bell, right, br);
        Simd.AddScaled(echo1, left, e1l * Score.FirstEcho);
        Simd.AddScaled(echo1, right, e1r * Score.FirstEcho);
        Simd.AddScaled(echo2, left, e2l * Score.SecondEcho);
        Simd.AddScaled(echo2, right, e2r * Score.SecondEcho);
        float peak = Math.Max(Simd.Saturate(left), Simd.Saturate(right));

        var output = Loops[loop];
        for (int i = 0, o = from * 2; i < frames; i++, o += 2)
        {
            output[o] = left[i];
            output[o + 1] = right[i];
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

    /// <summary>Applies the kick's pumping to a planar stereo bus whose frame 0 is <paramref name="from"/> of the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Pump(int loop, int from, float[] bus, int frames)
    {
        const double beatsPerFrame = 1.0 / Score.SamplesPerBeat;
        for (int i = 0; i < frames; i++)
        {
            float g = score.PumpGain(loop, (from + i) * beatsPerFrame);
            bus[i] *= g;
            bus[frames + i] *= g;
        }
    }

    /// <summary>
    /// Adds the part of a note that falls in circle frames [w0, w1) to a bus whose frame 0
    /// is w0: a mono bus, or a planar stereo bus of <paramref name="busFrames"/> per side.
    /// The window may start before 0 and the note may end past the circle, so the note is
    /// tried one circle earlier and later as well.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(in NoteEvent e, int w0, int w1, float[] bus, int busFrames, float[] scratch, bool mono)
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
        int frames = last - first;
        Voices.Render(e, first, scratch.AsSpan(0, stereo ? frames * 2 : frames));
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
                Simd.AddScaled(scratch.AsSpan(src, count), bus.AsSpan(at, count), 1f);
            }
            else if (stereo)
            {
                Simd.AddScaled(scratch.AsSpan(src, count), bus.AsSpan(at, count), 1f);
                Simd.AddScaled(scratch.AsSpan(frames + src, count), bus.AsSpan(busFrames + at, count), 1f);
            }
            else
            {
                Simd.AddScaled(scratch.AsSpan(src, count), bus.AsSpan(at, count), gl);
                Simd.AddScaled(scratch.AsSpan(src, count), bus.AsSpan(busFrames + at, count), gr);
            }
        }
    }
}
