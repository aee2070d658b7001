using Quindle.Engine;

namespace Quindle.Play;

/// <summary>Marks a flying physics piece; it has no behaviour of its own.</summary>
public sealed class PhysicsPart : Component
{
}
