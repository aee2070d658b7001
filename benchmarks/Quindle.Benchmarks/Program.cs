using BenchmarkDotNet.Running;

namespace Quindle.Benchmarks;

public static class Program
{
    /// <summary>
    /// Every benchmark class of this assembly (pick with --filter, list with --list flat), or
    /// <c>soak [frames] [--types]</c>: the allocation and collection counts of a long autoplay
    /// session (with --types, also the sampled allocations by type); or <c>drawhash [frames]</c>:
    /// one hash of everything the seeded autoplay session draws, to compare two builds.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
        {
            var types = args.Contains("--types");
            var rest = args.Skip(1).Where(a => a != "--types").ToArray();
            return Soak.Run(rest.Length > 0 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000, types);
        }

        if (args.Length > 0 && args[0] == "drawhash")
        {
            return DrawHash.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60_000);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
