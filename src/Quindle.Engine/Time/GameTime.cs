namespace Quindle.Engine;

/// <summary>
/// The scene's time. Every frame advances game time by <see cref="FrameSeconds"/> (1/60 s)
/// times <see cref="timeScale"/>, whatever the display does.
/// </summary>
public sealed class GameTime
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public int frameCount { get; private set; }

    /// <summary>Global time scale; named clocks multiply onto it.</summary>
    public float timeScale = 1f;

    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    public double time { get; private set; }

    public double unscaledTime { get; private set; }

    /// <summary>The frame rate the game asked for. The scene always steps at 60 Hz; this is informational.</summary>
    public int targetFrameRate = 60;

    internal void BeginFrame()
    {
        frameCount++;
        unscaledDeltaTime = FrameSeconds;
        deltaTime = FrameSeconds * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
    }
}
