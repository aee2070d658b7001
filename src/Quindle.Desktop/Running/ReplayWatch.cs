using System.Numerics;
using Quindle.Desktop.Input;
using Quindle.Desktop.Rendering;
using Quindle.Desktop.Scores;
using Quindle.Replays;
using Raylib_cs;
using EngineColor = Quindle.Engine.Color;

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
        if (!input.Pressed(KeyboardKey.R) || session.Library is not { } library || !session.ReadyForRun)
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

    /// <summary>The badge at the view's left, under the fever meter, in the game's font: gold on a dark pill.</summary>
    public static void DrawBadge(string text, Letterbox box, TextFont font)
    {
        var s = box.Scale;
        var (x, y, _, _) = box.Destination;
        var size = 40f * s;
        var pill = new Rectangle(x + 24f * s, y + 120f * s, ScoresOverlay.Measure(font, text, size) + size * 1.2f, size * 1.6f);
        Raylib.DrawRectangleRounded(pill, 1f, 16, new Color(0, 0, 0, 170));
        ScoresOverlay.Text(font, text, new Vector2(pill.X + size * 0.6f, pill.Y + pill.Height / 2f), size, new EngineColor(1f, 0.86f, 0.35f, 1f), ScoresOverlay.Align.Left);
    }
}
