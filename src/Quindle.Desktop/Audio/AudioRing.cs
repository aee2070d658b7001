namespace Quindle.Desktop.Audio;

/// <summary>
/// Interleaved stereo frames between the mixer (which writes one game frame at a time)
/// and the sound device (which reads fixed blocks). When the writer runs ahead the oldest
/// frames go, so the delay stays bounded; when the reader runs dry it gets silence.
/// </summary>
public sealed class AudioRing
{
    private readonly float[] samples;
    private int start;
    private int length;

    public AudioRing(int capacityFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        samples = new float[capacityFrames * 2];
    }

    public int CapacityFrames => samples.Length / 2;

    public int BufferedFrames => length / 2;

    /// <summary>Frames of silence handed out because nothing was buffered.</summary>
    public long UnderrunFrames { get; private set; }

    /// <summary>Frames thrown away because the writer was too far ahead.</summary>
    public long OverrunFrames { get; private set; }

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
        if (take < interleavedStereo.Length)
        {
            interleavedStereo[take..].Clear();
            UnderrunFrames += (interleavedStereo.Length - take) / 2;
        }
    }
}
