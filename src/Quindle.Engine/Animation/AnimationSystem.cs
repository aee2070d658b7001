namespace Quindle.Engine.Animation;

/// <summary>Advances every live animator (frame step 6).</summary>
public sealed class AnimationSystem
{
    private readonly Scene scene;

    internal AnimationSystem(Scene scene)
    {
        this.scene = scene;
    }

    internal void Advance()
    {
        _ = scene;
    }
}
