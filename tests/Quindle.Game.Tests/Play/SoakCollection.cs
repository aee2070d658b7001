namespace Quindle.GameTests.Play;

/// <summary>Long autoplay runs go alone, after the rest, so they do not starve the timing tests of the CPU.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Soak";
}
