namespace Quindle.Engine.Animation;

/// <summary>An animation event's method resolved on one component of the animator's object.</summary>
internal readonly record struct EventTarget(Component Owner, Action Call);
