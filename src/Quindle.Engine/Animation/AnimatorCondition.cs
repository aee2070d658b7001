/*
 * Tests one slot of an animator's parameter values without changing it; the animator clears a
 * tested trigger once its transition is chosen.
 */
namespace Quindle.Engine.Animation;

/// <summary>One condition of a transition, with its parameter resolved to an index.</summary>
internal readonly record struct AnimatorCondition(AnimatorConditionMode Mode, int Parameter, int Threshold)
{
    public bool Holds(int[] values)
    {
        var v = values[Parameter];
        // Greater and less are strict: at threshold 3, a value of 3 passes neither. Triggers
        // ignore the threshold.
        return Mode switch
        {
            AnimatorConditionMode.IntEquals => v == Threshold,
            AnimatorConditionMode.IntNotEquals => v != Threshold,
            AnimatorConditionMode.IntGreater => v > Threshold,
            AnimatorConditionMode.IntLess => v < Threshold,
            AnimatorConditionMode.Trigger => v != 0,
            _ => false,
        };
    }
}
