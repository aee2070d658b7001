using Quindle.Desktop.Cli;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>Switches between the window and the monitor's full screen, restoring the window's size on the way back.</summary>
internal sealed class FullscreenToggle
{
    private WindowSize windowed;

    public FullscreenToggle(WindowSize initial)
    {
        windowed = initial;
    }

    /// <summary>The size the window has (or will have again) out of full screen.</summary>
    public WindowSize Windowed => Raylib.IsWindowFullscreen() ? windowed : new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Toggle()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowed = new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var m = Raylib.GetCurrentMonitor();
            var w = Raylib.GetMonitorWidth(m);
            var h = Raylib.GetMonitorHeight(m);
            if (w > 0 && h > 0)
            {
                Raylib.SetWindowSize(w, h);
            }

            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
        }
    }
}
