/*
 * Moves the camera's height each frame by a fraction of its gap to cameraWant, which Reset sets
 * here and other code can set through the public field. Update adapts that fraction to the size of
 * the gap and scales it by the timeline, then MoveTowards applies the step. Awake must run before
 * Reset or Update, as it records the start position and fetches the timeline.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Play;

/// <summary>The follow camera on "/Camera": eases towards a target height, faster while it lags far behind.</summary>
public sealed class GameCamera : Component
{
    public float cameraWant;
    internal readonly float stdSpeed = 0.025f;
    internal readonly float maxSpeed = 0.15f;
    internal readonly float distanceForSpeedUp = 3.25f;
    internal readonly float speedStep = 0.015f;
    internal float currentSpeed;
    internal float distance;

    public CameraShaker Shaker { get; private set; } = null!;

    internal Vector3 startPosition;
    internal Timeline timeline = null!;

    protected override void Awake()
    {
        startPosition = transform.position;
        Shaker = GetComponent<CameraShaker>()!;
        timeline = GetComponent<Timeline>()!;
    }

    /// <summary>Back to the start position, aiming at it.</summary>
    public void Reset()
    {
        transform.position = startPosition;
        cameraWant = startPosition.Y;
    }

    public void OnGameOver()
    {
    }

    /// <summary>The main camera's background colour.</summary>
    public void SetColor(Color c)
    {
        var cam = GetComponentInChildren<Camera>(includeInactive: true);
        if (cam is not null)
        {
            cam.backgroundColor = c;
        }
    }

    protected override void Update()
    {
        var pos = transform.position;
        distance = pos.Y - cameraWant;
        // At a gap of 4 and a speed of 0.025, the speed becomes 0.04 and the camera moves 0.16 at
        // time scale 1.
        if (distance > distanceForSpeedUp && currentSpeed < maxSpeed)
        {
            currentSpeed += speedStep;
        }
        else if (distance < distanceForSpeedUp && currentSpeed > stdSpeed)
        {
            currentSpeed -= speedStep;
        }

        // The scaled speed is stored: time scale 0 leaves 0 and halts the camera, and the next
        // frame's clamp lifts it to at least 0.025.
        currentSpeed = Mathf.Clamp(currentSpeed, stdSpeed, maxSpeed) * timeline.timeScale;
        transform.position = MoveTowards(pos, new Vector3(pos.X, cameraWant, pos.Z), distance * currentSpeed);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        // The zero check also prevents a division by zero below.
        if (len <= maxDelta || len == 0f)
        {
            return target;
        }

        return current + d / len * maxDelta;
    }
}
