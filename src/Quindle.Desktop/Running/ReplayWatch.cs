using Quindle.Desktop.Input;
using Quindle.Replays;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>Watching a replay in the window: its speed, its pause, its badge, and R on the main screen.</summary>
internal sealed class ReplayWatch
{
    private static readonly (KeyboardKey Key, int Speed)[] SpeedKeys =
    [
        (KeyboardKey.One, 1), (KeyboardKey.Two, 2), (KeyboardKey.Three, 4), (KeyboardKey.Four, 8),
    ];

    /// <summary>Game steps per real-time step: 1, 2, 4 or 8.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    public string Badge => Paused ? "REPLAY  paused" : Speed == 1 ? "REPLAY" : $"REPLAY  {Speed}x";

    /// <summary>Reads the replay's keys; a replay never starts another, so this returns null.</summary>
    public Replay? Keys(WindowInput input)
    {
        if (input.Pressed(KeyboardKey.Space) || input.Pressed(KeyboardKey.Escape))
        {
            Paused = !Paused;
        }

        foreach (var (key, speed) in SpeedKeys)
        {
            if (input.Pressed(key) || input.Pressed(key + (KeyboardKey.Kp1 - KeyboardKey.One)))
            {
                Speed = speed;
            }
        }

        return null;
    }

    /// <summary>R on the main screen: the best run kept, if there is one this build can play.</summary>
    public static Replay? BestOnRequest(WindowInput input, RunSession session, TextWriter error)
    {
        if (!input.Pressed(KeyboardKey.R) || session.Library is not { } library || !ReplayPlayback.ReadyForRun(session.Host.Scene))
        {
            return null;
        }

        var best = ReplayLibrary.Read(library.BestPath, out var problem);
        if (best is null)
        {
            error.WriteLine(File.Exists(library.BestPath) ? $"The best run's replay cannot be played: {problem}." : "There is no best run to watch yet.");
            return null;
        }

        if (best.RulesetVersion != Ruleset.Version)
        {
            error.WriteLine($"The best run was played under ruleset {best.RulesetVersion}; this build plays ruleset {Ruleset.Version}, so it cannot be watched.");
            return null;
        }

        return best;
    }

    public static void DrawBadge(string text, int x, int y)
    {
        const int size = 20;
        var width = Raylib.MeasureText(text, size);
        Raylib.DrawRectangle(x + 8, y + 8, width + 16, size + 10, new Color(0, 0, 0, 150));
        Raylib.DrawText(text, x + 16, y + 13, size, new Color(255, 220, 90, 255));
    }
}
