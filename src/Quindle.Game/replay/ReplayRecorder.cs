using System.Reflection;
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;

namespace Quindle.Replays;

/// <summary>
/// Records every run a host plays: the run's seed and profile facts when it starts, each
/// tap and control press at its frame, and the result at its game over, when
/// <see cref="RunRecorded"/> hands over the finished replay. It only listens: it changes
/// nothing in the game.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly GameHost host;
    private readonly RunStats stats;
    private readonly List<ReplayInput> inputs = [];
    private readonly ulong rulesetHash;
    private bool recording;
    private bool ended;
    private int lastFrame = -1;
    private ulong seed;
    private ProfileFacts facts = new();

    public ReplayRecorder(GameHost host)
    {
        this.host = host;
        stats = host.Scene.Services.Get<RunStats>();
        rulesetHash = Ruleset.HashOf(host.Scene);
        stats.RunStarted += OnRunStarted;
        stats.RunEnded += OnRunEnded;
        host.Scene.Ui.ControlPressed += OnControlPressed;
        host.Stepped += AfterStep;
    }

    /// <summary>The version of this game, written into every replay.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayRecorder).Assembly.GetName().Version?.ToString()
        ?? "0";

    /// <summary>Raised after the frame of a run's game over, with the run's replay.</summary>
    public event Action<Replay>? RunRecorded;

    /// <summary>The replay of the last finished run, or null.</summary>
    public Replay? Last { get; private set; }

    public bool Recording => recording;

    public void Dispose()
    {
        stats.RunStarted -= OnRunStarted;
        stats.RunEnded -= OnRunEnded;
        host.Scene.Ui.ControlPressed -= OnControlPressed;
        host.Stepped -= AfterStep;
    }

    private int RunFrame => host.Scene.Time.frameCount - stats.RunStartFrame;

    private void OnRunStarted()
    {
        recording = true;
        ended = false;
        inputs.Clear();
        seed = host.Scene.FindComponent<Game>()!.RunSeed;
        facts = ReplayFacts.Capture(host.Scene);
    }

    private void OnControlPressed(Selectable control)
    {
        // The pause overlay's buttons (Resume, the volumes, Quit) are not play.
        if (recording && !ended && !host.Scene.Paused)
        {
            inputs.Add(new ReplayInput(RunFrame, ReplayInputKind.Control, ReplayFacts.PathOf(control.gameObject)));
        }
    }

    private void OnRunEnded() => ended = true;

    private void AfterStep()
    {
        // A paused frame passes no time (the frame count stands still) and plays nothing.
        var frame = host.Scene.Time.frameCount;
        var paused = frame == lastFrame;
        lastFrame = frame;
        if (!recording || paused)
        {
            return;
        }

        if (host.Scene.Input.PointerDown)
        {
            inputs.Add(new ReplayInput(RunFrame, ReplayInputKind.Tap));
        }

        if (!ended)
        {
            return;
        }

        recording = false;
        ended = false;
        var replay = new Replay
        {
            RulesetHash = rulesetHash,
            GameVersion = GameVersion,
            Seed = seed,
            Facts = facts,
            Inputs = inputs.ToArray(),
            Result = stats.Run,
        };
        Last = replay;
        RunRecorded?.Invoke(replay);
    }
}
