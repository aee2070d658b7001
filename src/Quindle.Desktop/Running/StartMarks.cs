/*
 * Keeps named timestamps in memory and appends them as one line to the file that QUINDLE_MARKS
 * names. Without that variable, marking and dumping return at once and Cpu only runs its function.
 * Sched and Cpu add per-thread figures from Linux's /proc and store them through Mark, while Tasks
 * writes straight to a separate .tasks file. Marks reach the file only through Dump, so it must
 * follow the last mark wanted.
 */
using System.Diagnostics;
namespace Quindle.Desktop.Running;
internal static class StartMarks
{
    private static readonly (long, string)[] marks = new (long, string)[256];
    private static int count;
    public static readonly bool On = Environment.GetEnvironmentVariable("QUINDLE_MARKS") is not null;
    public static void Mark(string what)
    {
        if (!On) return;
        // The atomic increment gives each caller its own slot; count keeps rising past 256, so
        // later marks are dropped and Dump caps its loop.
        var i = Interlocked.Increment(ref count) - 1;
        if (i < marks.Length) marks[i] = (Stopwatch.GetTimestamp(), what + "@" + Environment.CurrentManagedThreadId);
    }
    public static void Sched(string what)
    {
        if (!On) return;
        var s = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
        // The command name may hold spaces or brackets, so splitting starts after the last ')':
        // f[0] is the state and f[7] the minor page faults.
        var st = File.ReadAllText("/proc/thread-self/stat"); st = st[(st.LastIndexOf(')') + 2)..];
        var f = st.Split(' ');
        Mark($"{what}:cpu{long.Parse(s[0]) / 1000000.0:0.0}:rq{long.Parse(s[1]) / 1000000.0:0.0}:flt{f[7]}");
    }
    public static void Tasks()
    {
        if (!On) return;
        var parts = new List<string>();
        foreach (var t in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var comm = File.ReadAllText(t + "/comm").Trim().Replace(' ', '_');
                var s = File.ReadAllText(t + "/schedstat").Split(' ');
                parts.Add($"{comm}:{long.Parse(s[0]) / 1000000.0:0.0}/{long.Parse(s[1]) / 1000000.0:0.0}");
            }
            catch (IOException) { }
        }
        File.AppendAllText(Environment.GetEnvironmentVariable("QUINDLE_MARKS") + ".tasks", string.Join(" ", parts) + "\n");
    }
    public static double ThreadCpu() => long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0]) / 1e6;
    public static T Cpu<T>(string what, Func<T> f)
    {
        if (!On) return f();
        // Only the calling thread's CPU time is counted; work f hands to other threads shows in
        // the elapsed time alone.
        var c0 = ThreadCpu(); var t0 = Stopwatch.GetTimestamp();
        var r = f();
        var c1 = ThreadCpu(); var t1 = Stopwatch.GetTimestamp();
        Mark($"cpu-{what}:{c1 - c0:0.0}/{(t1 - t0) * 1000.0 / Stopwatch.Frequency:0.0}");
        return r;
    }
    public static void Dump()
    {
        if (!On) return;
        var started = Stopwatch.GetTimestamp() - (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds * Stopwatch.Frequency;
        using var w = new StreamWriter(Environment.GetEnvironmentVariable("QUINDLE_MARKS")!, append: true);
        var parts = new List<string>();
        for (var i = 0; i < Math.Min(count, marks.Length); i++) parts.Add($"{marks[i].Item2}={(marks[i].Item1 - started) * 1000 / Stopwatch.Frequency:0.0}");
        w.WriteLine(string.Join(" ", parts));
    }
}
