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
    // Finding the two functions reads the library file's symbol table: done once, and ahead
    // of the window's placing where possible (see Prepare).
    private static readonly Lazy<nint[]?> Functions = new(
        () => OperatingSystem.IsLinux() && NativeSymbols.TryFind("glfwGetMonitors", "glfwGetMonitorWorkarea", out var f) ? f : null,
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Finds the windowing library's functions now, on any thread, so that <see cref="Of"/> need not.</summary>
    public static void Prepare() => _ = Functions.Value;

    /// <summary>The work area of raylib's monitor <paramref name="index"/>, if it can be known.</summary>
    public static (int X, int Y, int Width, int Height)? Of(int index)
    {
        if (index < 0 || Functions.Value is not { } f)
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
