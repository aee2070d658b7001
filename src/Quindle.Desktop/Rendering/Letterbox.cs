using System.Numerics;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// Where the view sits in the window: scaled evenly to fit (never stretched) and centred,
/// with bars on the sides or at the top and bottom. Maps window points to view points.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 ViewSize)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float viewWidth, float viewHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || viewWidth <= 0 || viewHeight <= 0)
        {
            return new Letterbox(1f, Vector2.Zero, new Vector2(MathF.Max(viewWidth, 1f), MathF.Max(viewHeight, 1f)));
        }

        var scale = MathF.Min(windowWidth / viewWidth, windowHeight / viewHeight);
        var size = new Vector2(viewWidth, viewHeight) * scale;
        var offset = (new Vector2(windowWidth, windowHeight) - size) / 2f;
        return new Letterbox(scale, offset, new Vector2(viewWidth, viewHeight));
    }

    /// <summary>The view's rectangle in the window: left, top, width, height.</summary>
    public (float X, float Y, float Width, float Height) Destination => (Offset.X, Offset.Y, ViewSize.X * Scale, ViewSize.Y * Scale);

    /// <summary>A window point in view pixels (it may fall outside the view, on a bar).</summary>
    public Vector2 WindowToView(Vector2 window) => (window - Offset) / Scale;

    public bool Contains(Vector2 view) => view.X >= 0 && view.Y >= 0 && view.X <= ViewSize.X && view.Y <= ViewSize.Y;
}
