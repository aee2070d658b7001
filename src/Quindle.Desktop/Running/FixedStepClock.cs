namespace Quindle.Desktop.Running;

/// <summary>
/// Turns real elapsed time into 60 Hz game steps: time accumulates, each whole 1/60 s is
/// one step, and after a hitch at most <see cref="MaxStepsPerFrame"/> steps run; the rest
/// of the backlog is dropped so the game slows down for a moment instead of racing.
/// </summary>
public sealed class FixedStepClock
{
    public const double StepSeconds = 1.0 / 60.0;
    public const int MaxStepsPerFrame = 3;

    // Display intervals wobble around 1/60 s; this slack keeps a 60 Hz display at one step a frame.
    private const double Slack = 1e-6;

    private double backlog;

    /// <summary>Steps dropped after hitches so far.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>Game time owed but not yet stepped, in seconds (always less than one step after <see cref="Advance"/>).</summary>
    public double Backlog => backlog;

    /// <summary>Adds real time and returns how many steps to run now.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (!(elapsedSeconds > 0))
        {
            return 0;
        }

        backlog += elapsedSeconds;
        var due = (long)((backlog + Slack) / StepSeconds);
        backlog = Math.Max(0, backlog - due * StepSeconds);
        if (due > MaxStepsPerFrame)
        {
            DroppedSteps += due - MaxStepsPerFrame;
            return MaxStepsPerFrame;
        }

        return (int)due;
    }

    /// <summary>Forgets owed time (after a pause, so that coming back does not catch up).</summary>
    public void Reset() => backlog = 0;
}
