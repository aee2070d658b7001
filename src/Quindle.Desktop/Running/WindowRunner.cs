using System.Diagnostics;
using System.Numerics;
using Quindle.Desktop.Audio;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Input;
using Quindle.Desktop.Release;
using Quindle.Desktop.Rendering;
using Quindle.Desktop.Screenshots;
using Quindle.Engine;
using Quindle.Engine.Storage;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>
/// The windowed loop: real time is turned into 60 Hz game steps (at most three after a
/// hitch), input is queued once per display frame, and the last collected frame is drawn
/// once per display frame, letterboxed into the window.
/// </summary>
public static class WindowRunner
{
    public const string Title = "Quindle";

    // The view is drawn at twice its size in the window, then filtered down: smooth edges without MSAA.
    private const float Supersample = 2f;
    private const float MaxRenderScale = 2f;

    public static int Run(LaunchOptions options, Action<Scene> assemble, TextWriter error)
    {
        NativeScreenshotFolder? nativeScreenshots;
        using (var check = DisplayCheck.Run())
        {
            if (check.Problem is { } problem)
            {
                error.WriteLine("Quindle could not open its window: " + problem);
                return ExitCodes.Failure;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            nativeScreenshots = NativeScreenshotFolder.Around(() => Raylib.InitWindow(options.Window.Width, options.Window.Height, Title));
        }

        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Quindle could not open its window. Is a display available (DISPLAY set)? "
                + "On Linux the window needs libx11-6 and libgl1 (OpenGL through Mesa); see the messages above.");
            return ExitCodes.Failure;
        }

        var exit = ExitCodes.Ok;
        try
        {
            exit = RunOpen(options, assemble, error);
        }
        finally
        {
            Raylib.CloseWindow();
            nativeScreenshots.Dispose();
        }

        return exit;
    }

    private static int RunOpen(LaunchOptions options, Action<Scene> assemble, TextWriter error)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(WindowSize.MinSide, WindowSize.MinSide);
        var monitor = Raylib.GetCurrentMonitor();
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);

        Raylib.InitAudioDevice();
        var sink = RaylibAudioSink.Open();
        if (sink is null)
        {
            error.WriteLine("No sound device was found; Quindle runs without sound.");
        }

        var fullscreen = new FullscreenToggle(options.Window);
        if (options.Fullscreen)
        {
            fullscreen.Toggle();
        }

        using var renderer = new ViewRenderer();
        var session = new RunSession(options, assemble, sink);
        var scene = session.Host.Scene;
        // Read through a store of its own, so the game's saves never write the settings file for it.
        var (shotKey, shotSizes) = ScreenshotSettings.Read(
            new SaveFileStore(options.DataDirectory).Open(ScreenshotSettings.FileName), options.ScreenshotSizes, error);
        using var capture = new ScreenshotCapture(shotKey, shotSizes, ScreenshotWriter.FolderBeside(options.DataDirectory), error);
        double? captureFrameMs = null;
        session.HostMembers = report =>
        {
            report.Add("screenshotsSaved", capture.Saved).Add("screenshotFailures", capture.Failures);
            if (capture.LastCaptureMilliseconds is { } ms)
            {
                report.Add("screenshotCaptureMs", Math.Round(ms, 2)).Add("screenshotFrameMs", Math.Round(captureFrameMs ?? 0, 2));
            }
        };
        var input = new WindowInput();
        var clock = new FixedStepClock();
        var stopwatch = Stopwatch.StartNew();
        var last = stopwatch.Elapsed.TotalSeconds;
        var focus = new FocusTracker();

        // The frame that spends the budget is still drawn, so a screenshot shows it.
        var drawnLast = session.Done;

        // One step before the first display frame, so that it shows the scene rather than nothing.
        scene.Screen.FitWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!session.Done)
        {
            session.Step();
        }

        while (!drawnLast)
        {
            input.Poll();
            if (Raylib.WindowShouldClose() || input.Pressed(KeyboardKey.Escape))
            {
                break;
            }

            if (input.Pressed(KeyboardKey.F11))
            {
                fullscreen.Toggle();
            }

            var now = stopwatch.Elapsed.TotalSeconds;
            var elapsed = now - last;
            last = now;
            if (focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()))
            {
                // Time spent away is not caught up.
                session.Host.Pause(focus.Away);
                clock.Reset();
                elapsed = 0;
            }

            var winW = Raylib.GetScreenWidth();
            var winH = Raylib.GetScreenHeight();
            if (winW <= 0 || winH <= 0)
            {
                // Minimised to nothing: keep handling window events, draw nothing.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }

            scene.Screen.FitWindow(winW, winH);
            var box = Letterbox.Fit(winW, winH, scene.Screen.width, scene.Screen.height);
            if (!focus.Away)
            {
                input.Pump(scene.Input, box);
                var steps = clock.Advance(elapsed);
                for (var i = 0; i < steps && !session.Done; i++)
                {
                    session.Step();
                }

                session.DroppedSteps = clock.DroppedSteps;
            }

            var frameStart = stopwatch.Elapsed.TotalMilliseconds;
            var capturing = capture.KeyPressed();
            if (capturing)
            {
                capture.Capture(scene, renderer, winW, winH);
            }

            capture.Poll();
            var renderScale = Math.Clamp(Supersample * box.Scale, 0.25f, MaxRenderScale);
            renderer.Render(session.RenderList, renderScale);
            Present(renderer, box, capture, winW, winH);
            if (capturing)
            {
                captureFrameMs = stopwatch.Elapsed.TotalMilliseconds - frameStart;
            }

            session.DrawnFrames++;
            drawnLast = session.Done;
        }

        capture.Finish();
        session.Finish(headless: false);
        var exit = ExitCodes.Ok;
        if (options.ScreenshotPath is { } shot)
        {
            exit = Screenshot.Write(renderer, shot, error) ? ExitCodes.Ok : ExitCodes.Failure;
        }

        sink?.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }

        return exit;
    }

    private static void Present(ViewRenderer renderer, Letterbox box, ScreenshotCapture capture, int winW, int winH)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var tex = renderer.Target.Texture;
        var (x, y, w, h) = box.Destination;

        // The render texture is upside down: a negative source height turns it back.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        capture.DrawToast(winW, winH);
        Raylib.EndDrawing();
    }
}
