using Quindle.Engine.Animation;

namespace Quindle.Engine.Tests.Animation;

/// <summary>Drives an animator as a meter would: plays one state at a chosen time every Update.</summary>
public sealed class MeterDriver : Component
{
    public string State = "";

    public float Progress;

    protected internal override void Update() => GetComponent<Animator>()!.Play(State, 0, Progress);
}
