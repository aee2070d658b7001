namespace Quindle.Engine.Rendering;

/// <summary>Steps every live particle effect (frame step 7).</summary>
public sealed class ParticleWorld
{
    private readonly Scene scene;

    internal ParticleWorld(Scene scene)
    {
        this.scene = scene;
    }

    internal void Step()
    {
        _ = scene;
    }
}
