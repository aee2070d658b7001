namespace Quindle.Engine.Tests.Animation;

/// <summary>A receiver whose event method is private to its base class.</summary>
public abstract class ProbeBase : Component
{
    public int BaseCalls;

    private void FromBase() => BaseCalls++;
}
