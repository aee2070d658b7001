using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quindle.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system
/// reported it. Raylib keeps only the button's state between two event polls, so a click
/// whose press and release arrive in the same poll (a touchpad tap, a quick click) leaves
/// no trace there. Raylib links its windowing library in without exporting it; on Linux the
/// library's symbol table still names that library's mouse-button hook, so this installs
/// its own callback through it, records the event, and hands it on to raylib's callback.
/// Where that is not possible (another platform, another build) <see cref="Installed"/>
/// stays false and the caller falls back to raylib's once-per-frame edges.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int ActionPress = 1;
    private const int ActionRelease = 0;

    private static readonly List<(bool Down, Vector2 Position)> Queue = new(16);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window's mouse-button events; call once after the window exists.</summary>
    public static bool TryInstall()
    {
        if (Installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || !NativeSymbols.TryFind("glfwSetMouseButtonCallback", "glfwGetCurrentContext", out var addresses))
        {
            return false;
        }

        var getContext = (delegate* unmanaged[Cdecl]<nint>)addresses[1];
        var window = getContext();
        if (window == 0)
        {
            return false;
        }

        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)addresses[0];
        previous = set(window, &OnMouseButton);
        Installed = true;
        return true;
    }

    /// <summary>Whether events are waiting for <see cref="Drain"/>.</summary>
    public static bool Pending => Queue.Count > 0;

    /// <summary>Moves the events since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<(bool Down, Vector2 Position)> into)
    {
        into.AddRange(Queue);
        Queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is ActionPress or ActionRelease && Queue.Count < 64)
        {
            // The cursor callback has already run for this point, so this is where the button went.
            Queue.Add((action == ActionPress, Raylib.GetMousePosition()));
        }

        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }
}
