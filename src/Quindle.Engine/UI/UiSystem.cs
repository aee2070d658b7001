using System.Numerics;

namespace Quindle.Engine.UI;

/// <summary>The screen interface: which control a press lands on.</summary>
public sealed class UiSystem
{
    private readonly Scene scene;

    internal UiSystem(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Offers a press to the interactive controls; true when one took it.</summary>
    internal bool RoutePress(Vector2 viewPoint)
    {
        _ = scene;
        _ = viewPoint;
        return false;
    }
}
