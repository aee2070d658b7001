namespace Quindle.Engine.Animation;

/// <summary>
/// A call made when a clip's time passes <see cref="time"/> (seconds from the clip's
/// start): the parameterless instance method <see cref="methodName"/> of the first
/// component on the animator's object that has one.
/// </summary>
public readonly record struct AnimationEvent(float time, string methodName);
