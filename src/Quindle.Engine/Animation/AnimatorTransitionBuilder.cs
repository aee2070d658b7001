namespace Quindle.Engine.Animation;

/// <summary>Describes one transition while its controller is being built; every condition must hold for it to fire.</summary>
public sealed class AnimatorTransitionBuilder
{
    internal AnimatorTransitionBuilder(string? from, string to)
    {
        From = from;
        To = to;
    }

    internal string? From { get; }

    internal string To { get; }

    internal List<(AnimatorConditionMode Mode, string Parameter, int Threshold)> Conditions { get; } = [];

    internal float? ExitTime { get; private set; }

    internal bool CanTransitionToSelf { get; private set; }

    /// <summary>Adds a condition on an int parameter (or, with <see cref="AnimatorConditionMode.Trigger"/>, on a trigger).</summary>
    public AnimatorTransitionBuilder When(string parameter, AnimatorConditionMode mode, int threshold = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (!Enum.IsDefined(mode))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown condition mode.");
        }

        Conditions.Add((mode, parameter, threshold));
        return this;
    }

    public AnimatorTransitionBuilder WhenEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.IntEquals, value);

    public AnimatorTransitionBuilder WhenNotEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.IntNotEquals, value);

    public AnimatorTransitionBuilder WhenGreater(string parameter, int value) => When(parameter, AnimatorConditionMode.IntGreater, value);

    public AnimatorTransitionBuilder WhenLess(string parameter, int value) => When(parameter, AnimatorConditionMode.IntLess, value);

    /// <summary>Fires only while the trigger is set, and consumes it.</summary>
    public AnimatorTransitionBuilder WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.Trigger);

    /// <summary>
    /// The transition may fire only once the state's normalized time is at or after
    /// <paramref name="normalizedTime"/> (on a looping state that time grows past 1, so 1.5
    /// means half-way through the second pass).
    /// </summary>
    public AnimatorTransitionBuilder WithExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a normalized time of zero or more.");
        }

        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Lets a from-any-state transition restart the state it leads to while already in it.</summary>
    public AnimatorTransitionBuilder AllowTransitionToSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }
}
