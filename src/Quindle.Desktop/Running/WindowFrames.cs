using System.Diagnostics;
using Quindle.Desktop.Audio;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Input;
using Quindle.Desktop.Rendering;
using Quindle.Desktop.Scores;
using Quindle.Desktop.Screenshots;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>
/// The window's display frames after it has opened: input, the scores panel and replays, the
/// game steps, drawing and presenting, one <see cref="Frame"/> call each. The frame is a method
/// of its own (rather than the body of the start-up's loop) so that, being called every frame,
/// the runtime compiles it again with everything it calls inlined once it is hot.
/// </summary>
internal sealed class WindowFrames(
    LaunchOptions options,
    Action<Scene> assemble,
    DeferredAudioSink sound,
    Settings settings,
    TextWriter error,
    RunSession first,
    bool drawnLast,
    ViewRenderer renderer,
    SpriteTextures.Warming sprites,
    string? cacheDirectory,
    ScreenshotCapture capture,
    FullscreenToggle fullscreen,
    StopSignals signals)
{
    private readonly WindowInput input = new();
    private readonly FixedStepClock clock = new();
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private readonly FocusTracker focus = new();
    private RunSession session = first;
    private Scene scene = first.Host.Scene;
    private ReplayWatch watch = new();
    private ScoresPanel scores = new(first.Library, first.Online, error);
    private double last;
    private bool soundOpened;

    // Whether the game waits on its main screen, as the last frame left it (null: ask).
    private bool? readyAfterFrame;

    /// <summary>The session now running (a watched replay replaces the one the window started with).</summary>
    public RunSession Session => session;

    /// <summary>Whether the frame that spent the run's budget (or that the scene ended) has been drawn.</summary>
    public bool DrawnLast { get; private set; } = drawnLast;

    /// <summary>The sound device's sink, once the first frame has opened it (null without a device).</summary>
    public RaylibAudioSink? Sink { get; private set; }

    /// <summary>Milliseconds of the last frame that took a screenshot, from before the capture to its swap.</summary>
    public double? CaptureFrameMs { get; private set; }

    /// <summary>Starts the frames' clock; call just before the first <see cref="Frame"/>.</summary>
    public void Start() => last = stopwatch.Elapsed.TotalSeconds;

    /// <summary>One display frame; false when the window is to close (the frame then did nothing).</summary>
    public bool Frame()
    {
        // The frame's processor time is counted from here to just before its swap.
        var frameStartedAt = FrameTimes.Now();
        input.Poll();
        if (Raylib.WindowShouldClose() || signals.Requested)
        {
            return false;
        }

        // A replay takes no taps: Space or Escape pauses it, 1 to 4 set its speed. R on the
        // main screen watches the best run; either way the window ends on the main screen.
        // L or the small control on the main screen opens the scores panel; while it is
        // open it takes the keys and clicks, and a line chosen there is watched.
        var onMainScreen = !session.IsReplay && (readyAfterFrame ?? session.ReadyForRun);
        readyAfterFrame = null;
        if (!onMainScreen && scores.IsOpen)
        {
            scores.Close(); // a run started (the built-in player) or a replay: the panel belongs to the main screen
        }

        // The window's size changes only in the event poll or when full screen is switched below.
        var winW = Raylib.GetScreenWidth();
        var winH = Raylib.GetScreenHeight();
        var panelTook = false;
        if (!session.IsReplay && winW > 0 && winH > 0)
        {
            var at = Letterbox.Fit(winW, winH, scene.Screen.width, scene.Screen.height);
            panelTook = ScoresOverlay.Handle(scores, input, at, onMainScreen);
        }

        var next = session.IsReplay ? watch.Keys(input) : panelTook ? null : ReplayWatch.BestOnRequest(input, session, error);
        if (scores.Watch is { } chosen)
        {
            next = chosen;
            scores.Watch = null;
        }

        if (next is not null || (session.IsReplay && session.ReplayOver && !session.Done))
        {
            var watched = session.ReplaysWatched + (session.IsReplay ? 1 : 0);
            session.Finish(headless: false);
            var followOptions = options with { RecordAudioPath = null, ReplayPath = null };
            session = new RunSession(followOptions, assemble, sound, settings: settings, replay: next, error: error);
            session.ReplaysWatched = watched;
            scene = session.Host.Scene;
            watch = new ReplayWatch();
            scores = new ScoresPanel(session.Library, session.Online, error);
            clock.Reset();
            scene.Screen.FitWindow(winW, winH);
            session.Step();
        }

        if (input.Pressed(KeyboardKey.F11) || input.AltEnterPressed())
        {
            fullscreen.Toggle();
            winW = Raylib.GetScreenWidth();
            winH = Raylib.GetScreenHeight();
        }

        var now = stopwatch.Elapsed.TotalSeconds;
        var elapsed = now - last;
        last = now;
        // One question in the usual case (focused, not minimised), the same answers as two.
        var unusual = Raylib.IsWindowState(ConfigFlags.UnfocusedWindow | ConfigFlags.MinimizedWindow);
        if (focus.Update(!unusual || Raylib.IsWindowFocused(), unusual && Raylib.IsWindowMinimized()))
        {
            // Time spent away is not caught up.
            session.Host.Pause(focus.Away);
            clock.Reset();
            elapsed = 0;
        }

        if (winW <= 0 || winH <= 0)
        {
            // Minimised to nothing: keep handling window events, draw nothing.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return true;
        }

        scene.Screen.FitWindow(winW, winH);
        var box = Letterbox.Fit(winW, winH, scene.Screen.width, scene.Screen.height);
        if (!focus.Away)
        {
            if (!session.IsReplay && !panelTook && !scores.IsOpen)
            {
                input.Pump(scene.Input, box);
            }

            var steps = clock.Advance(elapsed) * (session.IsReplay ? watch.Speed : 1);
            if (watch.Paused)
            {
                steps = 0;
            }

            session.StepTimes.Start();
            for (var i = 0; i < steps && !session.Done && !session.ReplayOver; i++)
            {
                if (i + 1 < steps)
                {
                    session.StepBeforeAnother();
                }
                else
                {
                    session.Step();
                }
            }

            session.StepTimes.Stop();

            session.DroppedSteps = clock.DroppedSteps;
        }

        // Asked while the step's data is still at hand; nothing changes the scene before the next frame asks.
        readyAfterFrame = !session.IsReplay && session.ReadyForRun;
        var capturing = input.Pressed(capture.Key);
        var frameStart = capturing ? stopwatch.Elapsed.TotalMilliseconds : 0;
        if (capturing)
        {
            capture.Capture(scene, renderer, winW, winH);
        }

        capture.Poll();
        var renderScale = Math.Clamp(WindowRunner.Supersample * box.Scale, 0.25f, WindowRunner.MaxRenderScale);
        session.RenderTimes.Start();
        renderer.Render(session.RenderList, renderScale);
        session.RenderTimes.Stop();
        WindowRunner.Present(renderer, box, session.IsReplay ? watch.Badge : null, capture, winW, winH, onMainScreen ? scores : null, scene, session.WindowFrameTimes, frameStartedAt);
        if (capturing)
        {
            CaptureFrameMs = stopwatch.Elapsed.TotalMilliseconds - frameStart;
        }

        if (session.DrawnFrames == 0)
        {
            session.FirstFrameAt = Stopwatch.GetTimestamp();
        }

        session.DrawnFrames++;
        DrawnLast = session.Done;
        // The sound device opens once the first frame is shown (once, whichever session
        // drew it); what the first step played waits in the deferred sink and is heard from here.
        if (!soundOpened)
        {
            soundOpened = true;
            Sink = WindowRunner.OpenSound(sound, error);

            // What the first frame rasterized goes into the cache with what was warmed.
            sprites.SaveWhenDone(cacheDirectory);

            // The methods compiled up to here are what the next start compiles ahead.
            JitProfile.Current?.KeepSoon();
        }

        return true;
    }
}
