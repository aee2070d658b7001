namespace Quindle.Desktop.Running;

/// <summary>
/// Managed bytes allocated per frame on the main thread, averaged over the last
/// <see cref="Window"/> frames: one sample of the thread's allocation counter per frame.
/// </summary>
public sealed class AllocationMeter
{
    public const int Window = 600;

    private readonly long[] ring = new long[Window];
    private int next;
    private int count;
    private long last = -1;

    /// <summary>Records the counter at the end of a frame (GC.GetAllocatedBytesForCurrentThread by default).</summary>
    public void Sample(long allocatedBytesSoFar)
    {
        if (last >= 0)
        {
            ring[next] = allocatedBytesSoFar - last;
            next = (next + 1) % Window;
            count = Math.Min(count + 1, Window);
        }

        last = allocatedBytesSoFar;
    }

    public void Sample() => Sample(GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Frames in the average (at most <see cref="Window"/>).</summary>
    public int Frames => count;

    public double AveragePerFrame
    {
        get
        {
            if (count == 0)
            {
                return 0;
            }

            long sum = 0;
            for (var i = 0; i < count; i++)
            {
                sum += ring[i];
            }

            return sum / (double)count;
        }
    }
}
