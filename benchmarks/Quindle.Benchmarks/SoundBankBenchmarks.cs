using BenchmarkDotNet.Attributes;
using Quindle.Content.Audio;

namespace Quindle.Benchmarks;

/// <summary>
/// Synthesizing every sound of the game, as the game does once while it starts. (This was a
/// wall-clock bound in a unit test, which a loaded machine can break at any time.)
/// </summary>
[MemoryDiagnoser]
public class SoundBankBenchmarks
{
    [Benchmark]
    public int Build() => SoundBank.Build().Count;
}
