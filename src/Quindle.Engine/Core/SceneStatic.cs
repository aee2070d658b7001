namespace Quindle.Engine;

/// <summary>
/// A static slot whose value belongs to the current scene, so that singletons such as the
/// profile are process-wide within one game but two games (two tests, say) never share
/// them. The scene whose frame is running, or the one a host last touched on this thread,
/// is current.
/// </summary>
public sealed class SceneStatic<T> where T : class
{
    public T? Value
    {
        get => Scene.Current?.GetStatic(this) as T;
        set => (Scene.Current ?? throw new InvalidOperationException("No scene is current.")).SetStatic(this, value);
    }
}
