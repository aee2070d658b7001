using Quindle.Desktop.Input;

namespace Quindle.Desktop.Running;

/// <summary>
/// The part of a monitor that windows may use (without the desktop's panels and docks), from
/// the windowing library inside raylib, which raylib does not hand on. Found through the
/// library's symbol table on Linux (see <see cref="NativeSymbols"/>); elsewhere, or when that
/// fails, there is no answer and the caller uses the whole monitor.
/// </summary>
internal static unsafe class MonitorWorkArea
{
    /// <summary>The work area of raylib's monitor <paramref name="index"/>, if it can be known.</summary>
    public static (int X, int Y, int Width, int Height)? Of(int index)
    {
        if (!OperatingSystem.IsLinux() || index < 0 || !NativeSymbols.TryFind("glfwGetMonitors", "glfwGetMonitorWorkarea", out var f))
        {
            return null;
        }

        var getMonitors = (delegate* unmanaged[Cdecl]<int*, nint*>)f[0];
        var getWorkArea = (delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)f[1];
        int count;
        var monitors = getMonitors(&count);
        if (monitors == null || index >= count)
        {
            return null;
        }

        int x, y, w, h;
        getWorkArea(monitors[index], &x, &y, &w, &h);
        return w > 0 && h > 0 ? (x, y, w, h) : null;
    }
}
