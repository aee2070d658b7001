namespace Quindle.Engine.Animation;

/// <summary>A named state of a controller: the clip it plays and that clip's speed factor.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, AnimationClip clip, float speed)
    {
        Index = index;
        this.name = name;
        this.clip = clip;
        this.speed = speed;
    }

    internal int Index { get; }

    public string name { get; }

    public AnimationClip clip { get; }

    public float speed { get; }

    internal AnimatorTransition[] Transitions { get; set; } = [];

    public override string ToString() => $"AnimatorState({name})";
}
