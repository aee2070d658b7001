namespace Quindle.Engine.Rendering;

public static partial class RenderCollector
{
    // Particles join the world commands, the screen interface the canvas commands; both
    // lists are sorted by the caller afterwards.
    static partial void CollectExtraCore(Scene scene, RenderList list)
    {
        scene.Particles.Collect(list.World);
        scene.Ui.Collect(list.Screen);
    }
}
