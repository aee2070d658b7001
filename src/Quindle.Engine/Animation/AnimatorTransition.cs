namespace Quindle.Engine.Animation;

/// <summary>A resolved, instant transition; <see cref="From"/> is -1 for one from any state.</summary>
internal sealed class AnimatorTransition
{
    public AnimatorTransition(int from, int to, AnimatorCondition[] conditions, float? exitTime, bool canTransitionToSelf)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ExitTime = exitTime;
        CanTransitionToSelf = canTransitionToSelf;
    }

    public int From { get; }

    public int To { get; }

    public AnimatorCondition[] Conditions { get; }

    /// <summary>Normalized time of the state at or after which the transition may fire.</summary>
    public float? ExitTime { get; }

    public bool CanTransitionToSelf { get; }

    public bool CanFire(int current, double normalizedTime, int[] values)
    {
        if (To == current && From < 0 && !CanTransitionToSelf)
        {
            return false;
        }

        if (ExitTime is { } exit && normalizedTime < exit)
        {
            return false;
        }

        foreach (var c in Conditions)
        {
            if (!c.Holds(values))
            {
                return false;
            }
        }

        return true;
    }
}
