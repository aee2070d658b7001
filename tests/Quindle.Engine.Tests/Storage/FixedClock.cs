namespace Quindle.Engine.Tests.Storage;

/// <summary>A clock that always reads one instant, so moved-aside file names are known.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
