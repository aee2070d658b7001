namespace Quindle.Engine;

/// <summary>
/// The size of the view in canvas pixels. The height is always the reference height; the
/// width follows the window's shape but never drops below the portrait reference width
/// (a narrower window is letterboxed by the host).
/// </summary>
public sealed class ScreenInfo
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public float width { get; private set; } = ReferenceWidth;

    public float height { get; private set; } = ReferenceHeight;

    public float aspect => width / height;

    /// <summary>Fits the view to a window of the given pixel size.</summary>
    public void FitWindow(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return;
        }

        var a = windowWidth / (float)windowHeight;
        width = MathF.Max(ReferenceWidth, ReferenceHeight * a);
        height = ReferenceHeight;
    }
}
