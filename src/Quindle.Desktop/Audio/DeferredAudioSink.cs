using Quindle.Engine.Audio;

namespace Quindle.Desktop.Audio;

/// <summary>
/// A sink whose device is attached later: the game is built and its first steps run while
/// the window and the sound device are still opening (the device is opened after the first
/// frame is presented). Sound written before <see cref="Attach"/> is kept, the newest
/// <see cref="MaxPendingFrames"/> of it, and handed to the device when it is attached, so
/// the first steps are heard; after that writes go straight through. Writes and the attach
/// may come from different threads.
/// </summary>
public sealed class DeferredAudioSink : IAudioSink
{
    /// <summary>At most this much sound (a quarter of a second at 48 kHz) waits for the device.</summary>
    public const int MaxPendingFrames = 12000;

    private readonly Lock gate = new();
    private float[] pending = [];
    private int pendingSamples;
    private volatile IAudioSink? target;
    private volatile bool attached;

    /// <summary>The device's sink once attached; null before, or when there is no device.</summary>
    public IAudioSink? Target => target;

    /// <summary>Samples (interleaved stereo) waiting for the device.</summary>
    public int PendingSamples
    {
        get
        {
            lock (gate)
            {
                return pendingSamples;
            }
        }
    }

    /// <summary>
    /// Attaches the device's sink (null: there is none, and what waits is dropped): what was
    /// written so far is written to it first, in order.
    /// </summary>
    public void Attach(IAudioSink? sink)
    {
        lock (gate)
        {
            if (sink is not null && pendingSamples > 0)
            {
                sink.Write(pending.AsSpan(0, pendingSamples));
            }

            pending = [];
            pendingSamples = 0;
            target = sink;
            attached = true;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (attached)
        {
            target?.Write(interleavedStereo);
            return;
        }

        lock (gate)
        {
            if (attached)
            {
                target?.Write(interleavedStereo);
                return;
            }

            Keep(interleavedStereo[..(interleavedStereo.Length & ~1)]);
        }
    }

    // Appends, keeping only the newest MaxPendingFrames frames.
    private void Keep(ReadOnlySpan<float> src)
    {
        const int max = MaxPendingFrames * 2;
        if (src.Length >= max)
        {
            src = src[^max..];
            pendingSamples = 0;
        }

        if (pending.Length < max)
        {
            Array.Resize(ref pending, Math.Min(max, Math.Max(pending.Length * 2, Math.Max(pendingSamples + src.Length, 4096))));
        }

        var drop = pendingSamples + src.Length - max;
        if (drop > 0)
        {
            pending.AsSpan(drop, pendingSamples - drop).CopyTo(pending);
            pendingSamples -= drop;
        }

        src.CopyTo(pending.AsSpan(pendingSamples));
        pendingSamples += src.Length;
    }
}
