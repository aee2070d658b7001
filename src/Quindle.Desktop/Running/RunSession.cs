using System.Diagnostics;
using Quindle.AutoPlay;
using Quindle.Desktop.Audio;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Release;
using Quindle.Engine;
using Quindle.Engine.Audio;
using Quindle.Engine.Rendering;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.Desktop.Running;

/// <summary>
/// One run of the game, shared by the window and the headless loop: the host, the render
/// list it fills at the drawing point of each frame, the allocation meter, and the report.
/// </summary>
public sealed class RunSession
{
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly LaunchOptions options;
    private readonly WavFileSink? recording;
    private readonly AutoPlayer? autoPlayer;
    private readonly IAudioSink? deviceSink;
    private bool quitSent;

    /// <param name="draws">Whether anything draws the frames; without a window nothing does, and the render list is never filled.</param>
    /// <param name="settings">The player's settings, when the window has opened them already.</param>
    public RunSession(LaunchOptions options, Action<Scene> assemble, IAudioSink? sink, bool draws = true, Settings? settings = null)
    {
        this.options = options;
        deviceSink = sink;
        Seed = options.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        Directory.CreateDirectory(options.DataDirectory);
        if (options.RecordAudioPath is { } wav)
        {
            recording = new WavFileSink(wav);
            sink = sink is null ? recording : new TeeAudioSink(sink, recording);
        }

        var dataDirectory = options.DataDirectory;
        Host = new GameHost(assemble, new HostOptions
        {
            Seed = Seed,
            DataDirectory = dataDirectory,
            AudioSink = sink,
            Settings = settings,
            Services = s =>
            {
                s.Set<IRewardedVideo>(new CardRewardedVideo(available: !options.NoAds));
                s.Set<IGameServices>(new LocalGameServices(dataDirectory, signedIn: !options.Offline));
                if (options.Mute)
                {
                    s.Set(new MuteAtLaunch());
                }
            },
        });
        if (options.AutoplayMissRate is { } miss && !options.Gallery)
        {
            autoPlayer = new AutoPlayer(Host, miss, Seed);
        }

        if (draws)
        {
            var list = RenderList;
            Host.Draw = scene => RenderCollector.Collect(scene, list);
        }
    }

    public GameHost Host { get; }

    private RaylibAudioSink? Device => deviceSink switch
    {
        RaylibAudioSink r => r,
        DeferredAudioSink { Target: RaylibAudioSink r } => r,
        _ => null,
    };

    public ulong Seed { get; }

    /// <summary>What the last stepped frame showed (left empty when nothing draws).</summary>
    public RenderList RenderList { get; } = new();

    public AllocationMeter Allocations { get; } = new();

    /// <summary>Display frames drawn (zero when headless).</summary>
    public long DrawnFrames { get; set; }

    public long DroppedSteps { get; set; }

    /// <summary>When the window had opened (a <see cref="Stopwatch"/> timestamp; 0 headless).</summary>
    public long WindowOpenAt { get; set; }

    /// <summary>When the first frame had been presented (a <see cref="Stopwatch"/> timestamp; 0 headless).</summary>
    public long FirstFrameAt { get; set; }

    /// <summary>Whether the run should end now: the frame budget is spent or the scene asked to quit.</summary>
    public bool Done => (options.Frames is { } n && Host.Frames >= n) || Host.Scene.QuitRequested;

    public void Step()
    {
        autoPlayer?.BeforeStep();
        Host.Step();
        Allocations.Sample();
    }

    /// <summary>Adds the window's own figures to the report, after the session's and before the scene's.</summary>
    public Action<RunReport>? HostMembers { get; set; }

    /// <summary>Sends the quit notification once and writes the report if one was asked for.</summary>
    public void Finish(bool headless)
    {
        if (!quitSent)
        {
            quitSent = true;
            Host.Quit();
        }

        if (options.ReportPath is { } path)
        {
            var report = new RunReport()
                .Add("version", AppVersion.Text)
                .Add("frames", Host.Frames)
                .Add("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 3))
                .Add("allocatedBytesPerFrame", Math.Round(Allocations.AveragePerFrame, 1))
                .Add("liveObjects", Host.Scene.LiveObjectCount)
                .Add("seed", Seed)
                .Add("headless", headless)
                .Add("drawnFrames", DrawnFrames)
                .Add("droppedSteps", DroppedSteps)
                .Add("presses", Host.Scene.Input.Presses)
                .Add("keyPresses", Host.Scene.Input.KeyPresses);
            if (WindowOpenAt != 0 && FirstFrameAt != 0)
            {
                // Seconds from the process's start, as the player waits for them.
                var started = Stopwatch.GetTimestamp() - (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds * Stopwatch.Frequency;
                report.Add("windowOpenSeconds", Math.Round((WindowOpenAt - started) / Stopwatch.Frequency, 3))
                    .Add("firstFrameSeconds", Math.Round((FirstFrameAt - started) / Stopwatch.Frequency, 3));
            }

            if (Device is { } device)
            {
                // Sound waiting between a step and the device, right after each step.
                report.Add("soundQueuedMsMedian", device.QueuedMilliseconds(0.5))
                    .Add("soundQueuedMsMax", device.QueuedMilliseconds(1))
                    .Add("soundSkippedFrames", device.SkippedFrames);
            }

            HostMembers?.Invoke(report);
            report.AddSceneMembers(Host.Scene);
            report.WriteTo(path);
        }

        recording?.Dispose();
    }
}
