using System.Runtime.CompilerServices;

namespace Quindle.Engine;

/// <summary>
/// A static slot whose value belongs to the current scene, so that singletons such as the
/// profile are process-wide within one game but two games (two tests, say) never share
/// them. The scene whose frame is running, or the one a host last touched on this thread,
/// is current.
/// </summary>
public sealed class SceneStatic<T> where T : class
{
    // Each slot has a number of its own, its place in every scene's table of static values.
    private readonly int slot = SceneStaticSlots.Take();

    public T? Value
    {
        // Only the setter below stores in this slot, so what it holds is a T or nothing.
        get => Unsafe.As<T?>(Scene.Current?.GetStatic(slot));
        set => (Scene.Current ?? throw new InvalidOperationException("No scene is current.")).SetStatic(slot, value);
    }
}

/// <summary>Numbers the scene static slots as they are made.</summary>
internal static class SceneStaticSlots
{
    private static int last = -1;

    public static int Take() => Interlocked.Increment(ref last);
}
