using System.Numerics;

namespace Quindle.Engine.Rendering;

/// <summary>
/// What one frame shows, gathered from the scene by <see cref="RenderCollector"/>: the
/// camera, the world-space commands and the screen-space (canvas) commands, each sorted
/// in drawing order. Reused from frame to frame so that gathering allocates nothing.
/// </summary>
public sealed class RenderList
{
    public readonly List<DrawCommand> World = new(512);
    public readonly List<DrawCommand> Screen = new(256);

    // What sorting the lists needs on the side, kept from frame to frame.
    internal readonly RenderCollector.SortBuffers sorting = new();

    public Color background = Color.black;
    public Vector2 cameraCenter;
    public float viewHeight = 10f;
    public float viewWidthPixels = ScreenInfo.ReferenceWidth;
    public float viewHeightPixels = ScreenInfo.ReferenceHeight;

    public void Clear()
    {
        World.Clear();
        Screen.Clear();
    }
}
