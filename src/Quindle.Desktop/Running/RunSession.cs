using System.Diagnostics;
using Quindle.AutoPlay;
using Quindle.Desktop.Audio;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Release;
using Quindle.Engine;
using Quindle.Engine.Audio;
using Quindle.Engine.Rendering;
using Quindle.Online;
using Quindle.Profile;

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
    private readonly RaylibAudioSink? device;
    private bool quitSent;

    public RunSession(LaunchOptions options, Action<Scene> assemble, IAudioSink? sink)
    {
        this.options = options;
        device = sink as RaylibAudioSink;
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
            Services = s =>
            {
                s.Set<IRewardedVideo>(new CardRewardedVideo(available: !options.NoAds));
                s.Set<IGameServices>(options.Server is { } address && !options.Offline
                    ? Online = new OnlineGameServices(address, dataDirectory)
                    : new LocalGameServices(dataDirectory, signedIn: !options.Offline));
            },
        });
        if (options.AutoplayMissRate is { } miss && !options.Gallery)
        {
            autoPlayer = new AutoPlayer(Host, miss, Seed);
        }

        if (!options.Gallery)
        {
            Online?.Attach(Host);
        }

        if (options.Mute)
        {
            Host.Scene.Audio.masterVolume = 0f;
        }

        var list = RenderList;
        Host.Draw = scene => RenderCollector.Collect(scene, list);
    }

    public GameHost Host { get; }

    /// <summary>The online leaderboard's services when a server address was given, else null.</summary>
    public OnlineGameServices? Online { get; private set; }

    public ulong Seed { get; }

    /// <summary>What the last stepped frame showed.</summary>
    public RenderList RenderList { get; } = new();

    public AllocationMeter Allocations { get; } = new();

    /// <summary>Display frames drawn (zero when headless).</summary>
    public long DrawnFrames { get; set; }

    public long DroppedSteps { get; set; }

    /// <summary>Whether the run should end now: the frame budget is spent or the scene asked to quit.</summary>
    public bool Done => (options.Frames is { } n && Host.Frames >= n) || Host.Scene.QuitRequested;

    public void Step()
    {
        autoPlayer?.BeforeStep();
        Host.Step();
        Allocations.Sample();
    }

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
            if (device is not null)
            {
                // Sound waiting between a step and the device, right after each step.
                report.Add("soundQueuedMsMedian", device.QueuedMilliseconds(0.5))
                    .Add("soundQueuedMsMax", device.QueuedMilliseconds(1))
                    .Add("soundSkippedFrames", device.SkippedFrames);
            }

            report.AddSceneMembers(Host.Scene);
            report.WriteTo(path);
        }

        recording?.Dispose();
        Online?.Dispose();
    }
}
