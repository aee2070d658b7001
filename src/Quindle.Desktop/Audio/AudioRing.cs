namespace Quindle.Desktop.Audio;

/// <summary>
/// Interleaved stereo frames between the mixer (which writes one game frame at a time)
/// and the sound device (which reads what it needs). When the writer runs ahead the oldest
/// frames go, so the delay stays bounded; when the reader runs dry it gets silence.
/// With a queue bound, a write that leaves more than <see cref="MaxQueuedFrames"/> buffered
/// (catch-up steps after a stall) skips the stale oldest frames so that only the newest
/// <see cref="KeepFrames"/> remain, crossfading from what would have played next into the
/// new start so the cut does not click. With fades, running dry fades the last frames out
/// and the first frames after it in. Not thread-safe: the caller locks.
/// </summary>
public sealed class AudioRing
{
    private readonly float[] samples;
    private readonly float[] fadeScratch;
    private int start;
    private int length;
    private bool dry;

    /// <param name="capacityFrames">Storage; a write beyond it loses the oldest frames.</param>
    /// <param name="maxQueuedFrames">Buffered frames allowed after a write; 0 means the capacity.</param>
    /// <param name="keepFrames">Frames left after a skip (at most <paramref name="maxQueuedFrames"/>).</param>
    /// <param name="fadeFrames">Length of the crossfade at a skip and of the fades around running dry; 0 for none.</param>
    public AudioRing(int capacityFrames, int maxQueuedFrames = 0, int keepFrames = 0, int fadeFrames = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(fadeFrames);
        samples = new float[capacityFrames * 2];
        MaxQueuedFrames = maxQueuedFrames <= 0 ? capacityFrames : Math.Min(maxQueuedFrames, capacityFrames);
        KeepFrames = keepFrames <= 0 ? MaxQueuedFrames : Math.Min(keepFrames, MaxQueuedFrames);
        FadeFrames = Math.Min(fadeFrames, KeepFrames);
        fadeScratch = new float[FadeFrames * 2];
    }

    public int CapacityFrames => samples.Length / 2;

    public int MaxQueuedFrames { get; }

    public int KeepFrames { get; }

    public int FadeFrames { get; }

    public int BufferedFrames => length / 2;

    /// <summary>Frames of silence handed out because nothing was buffered.</summary>
    public long UnderrunFrames { get; private set; }

    /// <summary>Frames thrown away because the writer was too far ahead.</summary>
    public long OverrunFrames { get; private set; }

    /// <summary>Stale frames skipped to keep the queue within its bound (also counted in <see cref="OverrunFrames"/>).</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>How many times stale frames were skipped.</summary>
    public long Skips { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        var src = interleavedStereo[..(interleavedStereo.Length & ~1)];
        if (src.Length > samples.Length)
        {
            OverrunFrames += (src.Length - samples.Length) / 2;
            src = src[^samples.Length..];
        }

        var excess = length + src.Length - samples.Length;
        if (excess > 0)
        {
            start = (start + excess) % samples.Length;
            length -= excess;
            OverrunFrames += excess / 2;
        }

        var end = (start + length) % samples.Length;
        var first = Math.Min(src.Length, samples.Length - end);
        src[..first].CopyTo(samples.AsSpan(end));
        src[first..].CopyTo(samples);
        length += src.Length;
        if (BufferedFrames > MaxQueuedFrames)
        {
            SkipStale(BufferedFrames - KeepFrames);
        }
    }

    /// <summary>Fills <paramref name="interleavedStereo"/> entirely: buffered frames first, then silence.</summary>
    public void Read(Span<float> interleavedStereo)
    {
        var take = Math.Min(interleavedStereo.Length & ~1, length);
        var first = Math.Min(take, samples.Length - start);
        samples.AsSpan(start, first).CopyTo(interleavedStereo);
        samples.AsSpan(0, take - first).CopyTo(interleavedStereo[first..]);
        start = (start + take) % samples.Length;
        length -= take;
        if (FadeFrames > 0 && take > 0)
        {
            if (dry)
            {
                // Coming back after silence: fade in rather than jump.
                var n = Math.Min(FadeFrames, take / 2);
                for (var i = 0; i < n; i++)
                {
                    var w = (i + 1f) / (n + 1f);
                    interleavedStereo[2 * i] *= w;
                    interleavedStereo[2 * i + 1] *= w;
                }
            }

            if (take < interleavedStereo.Length)
            {
                // About to run dry: fade out what there is rather than stop mid-wave.
                var n = Math.Min(FadeFrames, take / 2);
                var at = take / 2 - n;
                for (var i = 0; i < n; i++)
                {
                    var w = (n - i) / (n + 1f);
                    interleavedStereo[2 * (at + i)] *= w;
                    interleavedStereo[2 * (at + i) + 1] *= w;
                }
            }
        }

        if (take < interleavedStereo.Length)
        {
            interleavedStereo[take..].Clear();
            UnderrunFrames += (interleavedStereo.Length - take) / 2;
            dry = true;
        }
        else if (take > 0)
        {
            dry = false;
        }
    }

    private void SkipStale(int skipFrames)
    {
        var n = FadeFrames;
        var cap = samples.Length;

        // What would have played next, faded out over the first frames of the new start.
        for (var i = 0; i < n * 2; i++)
        {
            fadeScratch[i] = samples[(start + i) % cap];
        }

        start = (start + skipFrames * 2) % cap;
        length -= skipFrames * 2;
        for (var i = 0; i < n; i++)
        {
            var w = (i + 1f) / (n + 1f);
            var l = (start + 2 * i) % cap;
            var r = (start + 2 * i + 1) % cap;
            samples[l] = fadeScratch[2 * i] * (1 - w) + samples[l] * w;
            samples[r] = fadeScratch[2 * i + 1] * (1 - w) + samples[r] * w;
        }

        SkippedFrames += skipFrames;
        OverrunFrames += skipFrames;
        Skips++;
    }
}
