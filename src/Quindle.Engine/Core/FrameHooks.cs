using System.Collections.Concurrent;

namespace Quindle.Engine;

/// <summary>Which per-frame steps a component type has of its own: the scene calls only those.</summary>
internal readonly record struct FrameHooks(bool Update, bool LateUpdate)
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> ByType = new();

    public static FrameHooks Of(Component c) => ByType.GetOrAdd(c.GetType(), static (_, c) => Find(c), c);

    // A delegate to a virtual method binds to the most derived override, so its method says who declares it.
    private static FrameHooks Find(Component c) => new(
        ((Action)c.Update).Method.DeclaringType != typeof(Component),
        ((Action)c.LateUpdate).Method.DeclaringType != typeof(Component));
}
