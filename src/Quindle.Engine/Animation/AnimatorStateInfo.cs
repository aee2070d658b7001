namespace Quindle.Engine.Animation;

/// <summary>What an animator is playing: the state, how far into it, and its clip's length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        this.state = state;
        this.normalizedTime = normalizedTime;
    }

    public AnimatorState state { get; }

    public string name => state.name;

    /// <summary>
    /// Passes played: on a looping state it grows past 1 (2.25 is a quarter into the third
    /// pass); a non-looping state stops at 1. A clip of length zero reads 1.
    /// </summary>
    public float normalizedTime { get; }

    /// <summary>The clip's length in seconds (state speed not applied).</summary>
    public float length => state.clip.length;

    public bool loop => state.clip.isLooping;

    public bool IsName(string stateName) => string.Equals(state.name, stateName, StringComparison.Ordinal);

    public override string ToString() => $"{name} @ {normalizedTime}";
}
