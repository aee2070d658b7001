using BenchmarkDotNet.Running;

namespace Quindle.Benchmarks;

public static class Program
{
    /// <summary>
    /// Every benchmark class of this assembly (pick with --filter, list with --list flat), or
    /// <c>soak [frames]</c>: the allocation and collection counts of a long autoplay session.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
        {
            return Soak.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
