/*
 * Declares nothing itself, so ProbeBase's private event method comes only by inheritance.
 */
namespace Quindle.Engine.Tests.Animation;

public sealed class DerivedProbe : ProbeBase
{
}
