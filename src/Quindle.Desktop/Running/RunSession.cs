using System.Diagnostics;
using Quindle.AutoPlay;
using Quindle.Desktop.Audio;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Release;
using Quindle.Engine;
using Quindle.Engine.Audio;
using Quindle.Engine.Rendering;
using Quindle.Engine.Storage;
using Quindle.Online;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Replays;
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
    private readonly GuardedRecording? recording;
    private readonly AutoPlayer? autoPlayer;
    private readonly IAudioSink? deviceSink;
    private readonly ReplayRecorder? recorder;
    private readonly ReplayPlayback? playback;
    private readonly TextWriter error;
    private readonly string? replayFolder;
    private readonly ReplayPlayback.Readiness readiness;
    private bool quitSent;
    private bool followedByAnother;
    private bool saveFailed;

    /// <param name="draws">Whether anything draws the frames; without a window nothing does, and the render list is never filled.</param>
    /// <param name="settings">The player's settings, when the window has opened them already.</param>
    /// <param name="replay">A replay to play instead of a person or the built-in player: the
    /// game then runs on a throwaway profile with the replay's facts, and records nothing.</param>
    public RunSession(LaunchOptions options, Action<Scene> assemble, IAudioSink? sink, bool draws = true, Settings? settings = null, Replay? replay = null, TextWriter? error = null)
    {
        this.options = options;
        this.error = error ?? Console.Error;
        deviceSink = sink;
        Seed = replay?.Seed ?? options.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        var dataDirectory = options.DataDirectory;
        if (replay is not null)
        {
            replayFolder = Path.Combine(Path.GetTempPath(), "quindle-replay-" + Guid.NewGuid().ToString("N"));
            dataDirectory = replayFolder;
        }

        AtomicFile.CreateDirectory(dataDirectory);
        if (options.RecordAudioPath is { } wav)
        {
            recording = new GuardedRecording(new WavFileSink(wav));
            sink = sink is null ? recording : new TeeAudioSink(sink, recording);
        }

        var serverAddress = options.Server ?? ServerFromSettings(settings, this.error);
        var videoAvailable = replay?.Facts.VideoAvailable ?? !options.NoAds;
        var signedIn = replay is null && !options.Offline;
        Host = new GameHost(assemble, new HostOptions
        {
            Seed = Seed,
            DataDirectory = dataDirectory,
            AudioSink = sink,
            Settings = settings,
            Services = s =>
            {
                s.Set<IRewardedVideo>(new CardRewardedVideo(available: videoAvailable));
                s.Set<IGameServices>(serverAddress is { } address && signedIn
                    ? Online = new OnlineGameServices(address, dataDirectory)
                    : new LocalGameServices(dataDirectory, signedIn: signedIn));
                if (options.Mute)
                {
                    s.Set(new MuteAtLaunch());
                }
            },
        });
        readiness = new ReplayPlayback.Readiness(Host.Scene);
        if (replay is not null)
        {
            playback = new ReplayPlayback(Host, replay, look: true);
        }
        else if (options.AutoplayMissRate is { } miss && !options.Gallery)
        {
            autoPlayer = new AutoPlayer(Host, miss, Seed);
        }

        // Only a scene of the game has runs to record.
        if (replay is null && !options.Gallery && Host.Scene.Services.TryGet<RunStats>() is not null && Host.Get<Game>() is not null)
        {
            Library = new ReplayLibrary(options.DataDirectory);
            recorder = new ReplayRecorder(Host);
            recorder.RunRecorded += SaveReplay;
        }

        if (Library is not null)
        {
            Online?.Attach(Host);
        }

        if (draws)
        {
            var list = RenderList;
            Host.Draw = scene =>
            {
                if (!followedByAnother || Done)
                {
                    RenderCollector.Collect(scene, list);
                }
            };
        }
    }

    public GameHost Host { get; }

    /// <summary>The "server" setting: the online leaderboard's address when --server is not given.</summary>
    public const string ServerSettingKey = "server";

    private static Uri? ServerFromSettings(Settings? settings, TextWriter error)
    {
        var text = settings?.File.Load(ServerSettingKey, "") ?? "";
        if (text.Length == 0)
        {
            return null;
        }

        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.UserInfo))
        {
            return uri;
        }

        error.WriteLine($"{settings!.File.Path}: \"{ServerSettingKey}\" is not an http:// or https:// address; the local leaderboard is used.");
        return null;
    }

    /// <summary>The online leaderboard's services when a server address was given, else null.</summary>
    public OnlineGameServices? Online { get; private set; }

    /// <summary>Where finished runs are kept (null while playing a replay or the gallery).</summary>
    public ReplayLibrary? Library { get; }

    /// <summary>Replays watched in this window before and during this session (R on the main screen, or --replay).</summary>
    public int ReplaysWatched { get; set; }

    /// <summary>Whether this session plays a replay.</summary>
    public bool IsReplay => playback is not null;

    /// <summary>Whether the replay's run is over and the game is back on its main screen.</summary>
    public bool ReplayOver => playback is { Finished: true } && ReadyForRun;

    /// <summary>Whether the game waits on its main screen for a run (asked every frame; walks nothing).</summary>
    public bool ReadyForRun => readiness.Now();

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

    /// <summary>Time the window spends drawing each frame's list into its render texture (CPU, before Present).</summary>
    public FrameTimes RenderTimes { get; } = new();

    /// <summary>Time the window spends on each whole display frame up to its swap: events, steps, drawing (CPU).</summary>
    public FrameTimes WindowFrameTimes { get; } = new();

    /// <summary>Time the window spends in each display frame's game steps (CPU; frames with none count too).</summary>
    public FrameTimes StepTimes { get; } = new();

    /// <summary>When the window had opened (a <see cref="Stopwatch"/> timestamp; 0 headless).</summary>
    public long WindowOpenAt { get; set; }

    /// <summary>When the first frame had been presented (a <see cref="Stopwatch"/> timestamp; 0 headless).</summary>
    public long FirstFrameAt { get; set; }

    /// <summary>Whether the run should end now: the frame budget is spent or the scene asked to quit.</summary>
    public bool Done => (options.Frames is { } n && Host.Frames >= n) || Host.Scene.QuitRequested;

    public void Step() => Step(sampleAllocations: true);

    /// <summary>
    /// A step the window follows with another in the same display frame (catching up): what it
    /// shows would never be drawn, so its render list is not gathered, unless the run ends with
    /// it (its frame budget is spent or the scene has asked to quit by the drawing point) and its
    /// frame is the one shown. A replay's end is known only after the step, so a replay's steps
    /// are always gathered.
    /// </summary>
    public void StepBeforeAnother()
    {
        followedByAnother = playback is null;
        try
        {
            Step(sampleAllocations: true);
        }
        finally
        {
            followedByAnother = false;
        }
    }

    /// <param name="sampleAllocations">False for a step run off the main thread: the allocation
    /// meter counts the main thread's allocations, so the caller samples it there afterwards.</param>
    public void Step(bool sampleAllocations)
    {
        autoPlayer?.BeforeStep();
        playback?.BeforeStep();
        Host.Step();
        if (sampleAllocations)
        {
            Allocations.Sample();
        }
    }

    /// <summary>Adds the window's own figures to the report, after the session's and before the scene's.</summary>
    public Action<RunReport>? HostMembers { get; set; }

    /// <summary>
    /// Sends the quit notification once (the profile is saved there), then writes the report
    /// and closes the recording if they were asked for. Exit 0, or 1 when a file could not be
    /// written at the end (one line each on <paramref name="error"/>; the profile is saved first).
    /// </summary>
    public int Finish(bool headless, TextWriter? error = null)
    {
        error ??= Console.Error;
        if (!quitSent)
        {
            quitSent = true;
            try
            {
                Host.Quit();
            }
            catch (Exception e)
            {
                return Crash(e, error);
            }
        }

        var exit = ExitCodes.Ok;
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
                .Add("replaysWatched", ReplaysWatched + (IsReplay ? 1 : 0))
                .Add("presses", Host.Scene.Input.Presses)
                .Add("pointerPresses", Host.Scene.Input.PointerPresses)
                .Add("keyPresses", Host.Scene.Input.KeyPresses);
            if (WindowOpenAt != 0 && FirstFrameAt != 0)
            {
                // Seconds from the process's start, as the player waits for them.
                var started = Stopwatch.GetTimestamp() - (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds * Stopwatch.Frequency;
                report.Add("windowOpenSeconds", Math.Round((WindowOpenAt - started) / Stopwatch.Frequency, 3))
                    .Add("firstFrameSeconds", Math.Round((FirstFrameAt - started) / Stopwatch.Frequency, 3));
            }

            if (RenderTimes.Count > 0)
            {
                report.Add("renderMicrosMin", RenderTimes.Micros(0))
                    .Add("renderMicrosMedian", RenderTimes.Micros(0.5));
            }

            if (WindowFrameTimes.Count > 0)
            {
                report.Add("frameMicrosMin", WindowFrameTimes.Micros(0))
                    .Add("frameMicrosMedian", WindowFrameTimes.Micros(0.5));
            }

            if (StepTimes.Count > 0)
            {
                report.Add("stepMicrosMin", StepTimes.Micros(0))
                    .Add("stepMicrosMedian", StepTimes.Micros(0.5));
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
            try
            {
                report.WriteTo(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"The report could not be written to {path}: {e.Message.ReplaceLineEndings(" ")}");
                exit = ExitCodes.Failure;
            }
        }

        Online?.Dispose();
        if (recording is not null && recording.Close() is { } problem)
        {
            error.WriteLine($"The recording could not be written to {options.RecordAudioPath}: {problem}");
            exit = ExitCodes.Failure;
        }

        recorder?.Dispose();
        playback?.Dispose();
        if (replayFolder is not null && Directory.Exists(replayFolder))
        {
            try
            {
                Directory.Delete(replayFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder; the system cleans it up.
            }
        }

        return exit;
    }

    private void SaveReplay(Replay replay)
    {
        try
        {
            Library!.Save(replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailed)
            {
                saveFailed = true;
                error.WriteLine($"The run's replay could not be written to {Library!.Folder}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// After a failure in a frame: writes the profile as it stood at the end of the last frame
    /// that finished, prints one paragraph (no stack trace) and returns the exit code, 1.
    /// </summary>
    public int Crash(Exception e, TextWriter error)
    {
        quitSent = true;
        bool saved;
        try
        {
            saved = Host.SaveLastConsistent();
        }
        catch (Exception)
        {
            saved = false;
        }

        error.WriteLine(
            $"Quindle stopped because of an error in frame {Host.Frames}: {ErrorText.Of(e)}. "
            + (saved
                ? $"The profile as it stood after the last finished frame is saved in {Host.DataDirectory}; at most the run in progress is lost."
                : $"The profile could not be saved in {Host.DataDirectory}; the file there is as the last save left it."));
        try
        {
            recording?.Close();
        }
        catch (Exception)
        {
            // The error above is the one to report.
        }

        return ExitCodes.Failure;
    }

    /// <summary>
    /// The --record-audio file: a write that fails (a full disk) stops the recording instead of
    /// the game, and the failure is reported once the run has ended and the profile is saved.
    /// </summary>
    private sealed class GuardedRecording(WavFileSink file) : IAudioSink
    {
        private string? failure;
        private bool closed;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            if (failure is not null || closed)
            {
                return;
            }

            try
            {
                file.Write(interleavedStereo);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message.ReplaceLineEndings(" ");
            }
        }

        /// <summary>Finishes the file; what went wrong, or null.</summary>
        public string? Close()
        {
            if (closed)
            {
                return failure;
            }

            closed = true;
            try
            {
                file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure ??= e.Message.ReplaceLineEndings(" ");
            }

            return failure;
        }
    }
}
