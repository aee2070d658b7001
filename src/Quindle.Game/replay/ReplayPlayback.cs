using Quindle.Engine;
using Quindle.Play;

namespace Quindle.Replays;

/// <summary>
/// Plays a replay's run in a host that waits on its main screen: it gives the game the
/// replay's profile facts and seed, then presses what the player pressed, each at its
/// frame. Call <see cref="BeforeStep"/> before every step; the host's own input must not
/// reach the scene meanwhile.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly GameHost host;
    private readonly RunStats stats;
    private readonly bool look;
    private readonly Readiness ready;
    private int next;
    private int startFrame = -1;

    public ReplayPlayback(GameHost host, Replay replay, bool look = false)
    {
        this.host = host;
        Replay = replay;
        this.look = look;
        stats = host.Scene.Services.Get<RunStats>();
        ready = new Readiness(host.Scene);
        stats.RunEnded += OnRunEnded;

        // The scene knows it plays a replay: its pause menu leaves pausing to the viewer.
        host.Scene.Services.Set(this);
    }

    public Replay Replay { get; }

    /// <summary>Whether the replay's first touch has been given to the game.</summary>
    public bool Started => startFrame >= 0;

    /// <summary>Whether the replayed run reached its game over.</summary>
    public bool Finished { get; private set; }

    /// <summary>What the replayed run came to (valid once <see cref="Finished"/>).</summary>
    public RunFigures Outcome { get; private set; }

    /// <summary>The run frame the next step plays (0 for the frame of the first touch).</summary>
    public int NextFrame => Started ? host.Scene.Time.frameCount + 1 - startFrame : 0;

    /// <summary>Whether the game waits on its main screen for a run to be started.</summary>
    public static bool ReadyForRun(Scene scene)
    {
        if (scene.Time.frameCount < 2)
        {
            return false;
        }

        return ReadyForRun(scene, scene.FindComponent<Hero>(), scene.FindComponent<Game>());
    }

    private static bool ReadyForRun(Scene scene, Hero? hero, Game? game) =>
        hero is not null && game is not null && hero.dead && hero.waitAfterDead && game.floorList.Count > 0
            && !(scene.Services.TryGet<RunStats>()?.InRun ?? false);

    /// <summary>
    /// <see cref="ReadyForRun(Scene)"/> for a caller that asks every frame: the hero and the
    /// game are looked up once and kept while they live, instead of searched for each time.
    /// </summary>
    public sealed class Readiness(Scene scene)
    {
        private Hero? hero;
        private Game? game;

        public bool Now()
        {
            if (scene.Time.frameCount < 2)
            {
                return false;
            }

            if (hero is not { IsAlive: true })
            {
                hero = scene.FindComponent<Hero>();
            }

            if (game is not { IsAlive: true })
            {
                game = scene.FindComponent<Game>();
            }

            return ReadyForRun(scene, hero, game);
        }
    }

    /// <summary>Queues what the next frame sees; false while the game is not yet ready for the run.</summary>
    public bool BeforeStep()
    {
        var scene = host.Scene;
        if (!Started)
        {
            if (!ready.Now())
            {
                return false;
            }

            ReplayFacts.Apply(scene, Replay.Facts, look);
            scene.FindComponent<Game>()!.SetNextRunSeed(Replay.Seed);
            startFrame = scene.Time.frameCount + 1;
        }

        var frame = NextFrame;
        var inputs = Replay.Inputs;
        while (next < inputs.Count && inputs[next].Frame <= frame)
        {
            var input = inputs[next++];
            if (input.Frame < frame)
            {
                continue;
            }

            if (input.Kind == ReplayInputKind.Tap)
            {
                scene.MakeCurrent();
                scene.Input.QueueTap();
            }
            else if (input.Control is { } path && ReplayFacts.ControlAt(scene, path) is { } control)
            {
                scene.Ui.QueuePress(control);
            }
        }

        return true;
    }

    public void Dispose() => stats.RunEnded -= OnRunEnded;

    private void OnRunEnded()
    {
        if (Started && !Finished && stats.RunStartFrame == startFrame)
        {
            Finished = true;
            Outcome = stats.Run;
        }
    }
}
