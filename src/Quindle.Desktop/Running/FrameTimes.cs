using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quindle.Desktop.Running;

/// <summary>
/// How much processor time the window's thread spent on one part of each display frame
/// (on Linux the thread's own CPU clock, so time the thread waited while others ran is left
/// out; elsewhere the wall clock), kept as a histogram of 10 us buckets up to 50 ms so that
/// recording allocates nothing. The first frames, while code is still being compiled, are
/// left out.
/// </summary>
public sealed unsafe class FrameTimes
{
    private const int ThreadCpuClock = 3;

    private const int BucketMicros = 10;
    private readonly int[] buckets = new int[5000];
    private readonly int skip;
    private long seen;
    private long count;
    private long started;

    public FrameTimes(int skipFrames = 120) => skip = skipFrames;

    public long Count => count;

    public void Start() => started = Now();

    public void Stop() => Add(started);

    /// <summary>Counts the span from <paramref name="startedAt"/> (a reading of <see cref="Now"/>) to now.</summary>
    public void Add(long startedAt)
    {
        var micros = (Now() - startedAt) / 1000.0;
        if (seen++ < skip)
        {
            return;
        }

        buckets[Math.Clamp((int)(micros / BucketMicros), 0, buckets.Length - 1)]++;
        count++;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, TimeSpec* time);

    private static readonly bool ThreadClock = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>The clock these spans are read from, in nanoseconds.</summary>
    public static long Now()
    {
        if (ThreadClock)
        {
            TimeSpec t;
            if (ClockGetTime(ThreadCpuClock, &t) == 0)
            {
                return t.Seconds * 1_000_000_000 + t.Nanoseconds;
            }
        }

        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    /// <summary>The time that <paramref name="quantile"/> (0-1) of the counted frames stayed within, in microseconds (to the bucket's upper edge); 0 with none.</summary>
    public int Micros(double quantile)
    {
        if (count == 0)
        {
            return 0;
        }

        var target = Math.Max(1, (long)Math.Ceiling(Math.Clamp(quantile, 0, 1) * count));
        long sum = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            sum += buckets[i];
            if (sum >= target)
            {
                return (i + 1) * BucketMicros;
            }
        }

        return buckets.Length * BucketMicros;
    }
}
