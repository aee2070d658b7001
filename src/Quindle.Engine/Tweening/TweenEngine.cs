namespace Quindle.Engine.Tweening;

/// <summary>Runs the scene's tweens, sequences and delayed calls (frame step 5).</summary>
public sealed class TweenEngine
{
    private readonly Scene scene;

    internal TweenEngine(Scene scene)
    {
        this.scene = scene;
    }

    internal void Advance()
    {
        _ = scene;
    }

    internal void KillBoundTo(SceneObject o)
    {
        _ = o;
    }
}
