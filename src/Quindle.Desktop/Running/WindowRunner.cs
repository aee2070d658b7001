using System.Diagnostics;
using System.Numerics;
using Quindle.Content;
using Quindle.Desktop.Audio;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Input;
using Quindle.Desktop.Release;
using Quindle.Desktop.Rendering;
using Quindle.Desktop.Scores;
using Quindle.Desktop.Screenshots;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Replays;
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
    internal const float Supersample = 2f;
    internal const float MaxRenderScale = 2f;

    internal const TraceLogLevel LogLevel = TraceLogLevel.Warning;

    public static int Run(LaunchOptions options, Action<Scene> assemble, TextWriter error, Replay? replay = null)
    {
        var early = EarlyWindow.Take();
        Raylib.SetTraceLogLevel(LogLevel);
        var settings = Settings.Open(new SaveFileStore(options.DataDirectory));

        // What needs no window is started first and runs while the window opens: the game
        // itself (its sounds are synthesized as it is assembled) and the font's atlas.
        var sound = new DeferredAudioSink();

        // The sprites an earlier start rasterized are read from the cache folder (the one the
        // launcher chose for the sounds) while the game is assembled. The gallery's sprites are
        // not the game's: it neither reads nor replaces the game's file.
        var cacheDirectory = options.Gallery ? null : SoundCatalog.CacheDirectory;
        var cachedSprites = Task.Run(() => cacheDirectory is null ? null : SpriteCache.TryLoad(SpriteCache.PathIn(cacheDirectory)));
        var building = Task.Run(() =>
        {
            var session = new RunSession(options, assemble, sound, settings: settings, replay: replay, error: error);

            // The sprites the game holds are rasterized ahead, while the window is still opening.
            return new Built(session, SpriteTextures.StartWarming(SpriteTextures.SpritesOf(session.Host.Scene), cachedSprites.GetAwaiter().GetResult()));
        });
        var font = EarlyStart.TakeFont() ?? Task.Run(TextFont.Prepare);
        var icon = Task.Run(WindowIcon.Pictures);
        _ = Task.Run(MonitorWorkArea.Prepare);

        // The window opened as the program started, if it was, runs on its own thread from here.
        if (early is not null)
        {
            return early.Invoke(() => Opened(early.Opened(out var folder), folder, early.Size, options, assemble, cacheDirectory, settings, building, font, icon, sound, error));
        }

        var first = options.Window ?? Remembered(settings) ?? WindowSize.Default;
        var problem = OpenHidden(first, out var screenshots);
        return Opened(problem, screenshots, null, options, assemble, cacheDirectory, settings, building, font, icon, sound, error);
    }

    /// <summary>Opens the window hidden (its size and place depend on the monitor, known only once the window system is up); what stopped it, or null.</summary>
    internal static string? OpenHidden(WindowSize size, out NativeScreenshotFolder? screenshots)
    {
        screenshots = null;
        Raylib.SetTraceLogLevel(LogLevel);
        using var check = DisplayCheck.Run();
        if (check.Problem is { } problem)
        {
            return problem;
        }

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (OperatingSystem.IsMacOS())
        {
            // Elsewhere the window is sized in pixels from the monitor's scale (the flag misbehaves on Linux).
            flags |= ConfigFlags.HighDpiWindow;
        }

        Raylib.SetConfigFlags(flags);

        // Where the window will draw in software, that driver is loaded beside its first steps, which load nothing.
        DriverPreload.Start(check.ServerExtensions());
        try
        {
            screenshots = NativeScreenshotFolder.Around(() => Raylib.InitWindow(size.Width, size.Height, Title));
        }
        finally
        {
            DriverPreload.Stop();
        }

        return null;
    }

    private static int Opened(string? problem, NativeScreenshotFolder? screenshots, WindowSize? openedEarlyAt, LaunchOptions options, Action<Scene> assemble, string? cacheDirectory, Settings settings, Task<Built> building, Task<TextFont.Prepared?> font, Task<IReadOnlyList<(int Size, byte[] Rgba)>> icon, DeferredAudioSink sound, TextWriter error)
    {
        if (problem is not null)
        {
            error.WriteLine("Quindle could not open its window: " + problem);
            Settle(building, font);
            return ExitCodes.Failure;
        }

        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Quindle could not open its window. Is a display available (DISPLAY set)? "
                + "On Linux the window needs libx11-6 and libgl1 (OpenGL through Mesa); see the messages above.");
            Settle(building, font);
            return ExitCodes.Failure;
        }

        var exit = ExitCodes.Ok;
        try
        {
            exit = RunOpen(options, assemble, cacheDirectory, settings, building, font, icon, sound, openedEarlyAt, error);
        }
        catch (Exception e) when (building.IsCompletedSuccessfully)
        {
            // A frame failed: keep the last consistent profile, say what happened, exit non-zero.
            exit = building.Result.Session.Crash(e, error);
        }
        finally
        {
            if (building.IsCompletedSuccessfully)
            {
                building.Result.Sprites.StopSaving();
            }

            Raylib.CloseWindow();
            screenshots?.Dispose();
        }

        return exit;
    }

    private sealed record Built(RunSession Session, SpriteTextures.Warming Sprites);

    // A run that stops before it starts still lets the game finish assembling (it may be writing its files).
    private static void Settle(Task<Built> building, Task font)
    {
        try
        {
            Task.WaitAll(building, font);
            building.Result.Sprites.StopSaving();
        }
        catch (AggregateException)
        {
            // The window's failure is the one reported.
        }
    }

    private static int RunOpen(LaunchOptions options, Action<Scene> assemble, string? cacheDirectory, Settings settings, Task<Built> building, Task<TextFont.Prepared?> font, Task<IReadOnlyList<(int Size, byte[] Rgba)>> icon, DeferredAudioSink sound, WindowSize? openedEarlyAt, TextWriter error)
    {
        // Ctrl+C, SIGTERM and SIGHUP close the window as its close button does: the profile is saved.
        using var signals = new StopSignals();
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
        Raylib.SetWindowMinSize(WindowSize.MinSide, WindowSize.MinSide);
        var monitor = Raylib.GetCurrentMonitor();
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        var size = Place(options, settings, monitor);
        if (openedEarlyAt is { } early && size != early)
        {
            TakeSize(size);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        // The player sees the window from here; the first frame is timed from this moment.
        var windowOpenAt = Stopwatch.GetTimestamp();

        var fullscreen = new FullscreenToggle(size);
        if (options.Fullscreen || (options.Window is null && settings.Fullscreen))
        {
            fullscreen.Toggle();
        }

        // One step before the first display frame, so that it shows the scene rather than
        // nothing. The game touches nothing of the window's, so that step runs on a worker
        // while the font's atlas is uploaded here; the scene is left alone until it is done.
        var (session, sprites) = building.GetAwaiter().GetResult();
        session.WindowOpenAt = windowOpenAt;
        var scene = session.Host.Scene;
        var drawnLast = session.Done; // the frame that spends the budget is still drawn, so a screenshot shows it
        scene.Screen.FitWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var firstStep = session.Done ? Task.CompletedTask : Task.Run(() => session.Step(sampleAllocations: false));
        using var draws = options.RecordDrawsPath is { } drawsPath ? new DrawStream.Writer(drawsPath) : null;
        using var renderer = Settled(firstStep, () => new ViewRenderer(font.GetAwaiter().GetResult(), draws));
        renderer.Adopt(sprites);
        renderer.UploadWarmedWhile(() => !firstStep.IsCompleted);
        firstStep.GetAwaiter().GetResult();
        session.Allocations.Sample();
        var (shotKey, shotSizes) = ScreenshotSettings.Read(settings, options.ScreenshotSizes, error);
        using var capture = new ScreenshotCapture(shotKey, shotSizes, ScreenshotWriter.FolderBeside(options.DataDirectory), error);
        var frames = new WindowFrames(options, assemble, sound, settings, error, session, drawnLast, renderer, sprites, cacheDirectory, capture, fullscreen, signals);
        session.HostMembers = report =>
        {
            report.Add("screenshotsSaved", capture.Saved).Add("screenshotFailures", capture.Failures);
            if (capture.LastCaptureMilliseconds is { } ms)
            {
                report.Add("screenshotCaptureMs", Math.Round(ms, 2)).Add("screenshotFrameMs", Math.Round(frames.CaptureFrameMs ?? 0, 2));
            }
        };
        frames.Start();
        while (!frames.DrawnLast && frames.Frame())
        {
        }

        session = frames.Session;
        var sink = frames.Sink;
        capture.Finish();
        var exit = session.Finish(headless: false, error);
        if (draws?.Finish() is { } drawsProblem)
        {
            error.WriteLine($"The draw stream could not be written to {draws.Path}: {drawsProblem}");
            exit = ExitCodes.Failure;
        }

        Remember(settings, fullscreen);
        if (options.ScreenshotPath is { } shot && !Screenshot.Write(renderer, shot, error))
        {
            exit = ExitCodes.Failure;
        }

        sink?.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }

        return exit;
    }

    internal static RaylibAudioSink? OpenSound(DeferredAudioSink sound, TextWriter error)
    {
        // Without a sound card ALSA prints a chain of errors of its own; the line below says it once.
        QuietNative.Run(Raylib.InitAudioDevice, LogLevel);
        var sink = RaylibAudioSink.Open();
        if (sink is null)
        {
            error.WriteLine("No sound device was found; Quindle runs without sound.");
        }

        sound.Attach(sink);
        return sink;
    }

    // Makes something on the window thread while a step runs on a worker; if making it fails,
    // the step is let finish first, so the crash path finds the scene at rest.
    private static T Settled<T>(Task step, Func<T> make)
    {
        try
        {
            return make();
        }
        catch
        {
            try
            {
                step.Wait();
            }
            catch (AggregateException)
            {
                // The first failure is the one reported.
            }

            throw;
        }
    }

    // A window resized before it is first drawn takes its new size once the window system has
    // answered; the first frame is drawn after that, at the size it is shown at.
    private static void TakeSize(WindowSize size)
    {
        var until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        while ((Raylib.GetRenderWidth() != size.Width || Raylib.GetRenderHeight() != size.Height) && Stopwatch.GetTimestamp() < until)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(1);
        }
    }

    /// <summary>The remembered windowed size, if any.</summary>
    private static WindowSize? Remembered(Settings settings) =>
        settings.WindowSize is { } s ? new WindowSize(s.Width, s.Height) : null;

    /// <summary>Sizes and places the hidden window: the size asked for, else the remembered one, else one that fits the monitor's work area.</summary>
    private static WindowSize Place(LaunchOptions options, Settings settings, int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        var area = MonitorWorkArea.Of(monitor) ?? ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var size = options.Window
            ?? (Remembered(settings) is { } r ? WindowFit.Fit(r, area.Width, area.Height) : WindowFit.Default(area.Width, area.Height, Raylib.GetWindowScaleDPI().Y));
        Raylib.SetWindowSize(size.Width, size.Height);

        // The monitors are asked for (each answer a round trip to the window system) only when
        // there is a remembered place to check against them.
        var monitors = new List<(int, int, int, int)>();
        if (options.Window is null && settings.WindowPosition is not null)
        {
            for (var i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                var m = Raylib.GetMonitorPosition(i);
                monitors.Add(((int)m.X, (int)m.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
        }

        if (options.Window is null && settings.WindowPosition is { } p && WindowFit.OnScreen(p.X, p.Y, size.Width, monitors))
        {
            var (x, y) = WindowFit.Inside(p.X, p.Y, size.Width, size.Height, monitors);
            Raylib.SetWindowPosition(x, y);
        }
        else if (area.Width > 0 && area.Height > 0)
        {
            Raylib.SetWindowPosition(area.X + ((area.Width - size.Width) / 2), area.Y + Math.Max(0, (area.Height - size.Height) / 2));
        }

        return size;
    }

    /// <summary>Stores the window's size, place and full-screen state for the next start.</summary>
    private static void Remember(Settings settings, FullscreenToggle fullscreen)
    {
        var full = Raylib.IsWindowFullscreen();
        settings.Fullscreen = full;
        var windowed = fullscreen.Windowed;
        if (windowed.Width > 0 && windowed.Height > 0)
        {
            settings.WindowSize = (windowed.Width, windowed.Height);
        }

        if (!full)
        {
            var at = Raylib.GetWindowPosition();
            settings.WindowPosition = ((int)at.X, (int)at.Y);
        }

        settings.Sync();
    }

    internal static void Present(ViewRenderer renderer, Letterbox box, string? badge, ScreenshotCapture capture, int winW, int winH, ScoresPanel? scores, Scene? scene, FrameTimes frameTimes, long frameStartedAt)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var tex = renderer.Target.Texture;
        var (x, y, w, h) = box.Destination;

        // The render texture is upside down: a negative source height turns it back.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (badge is not null)
        {
            ReplayWatch.DrawBadge(badge, box, renderer.TextFont);
        }

        if (scores is { IsOpen: true } && scene is not null)
        {
            ScoresOverlay.Draw(scores, box, renderer.TextFont, ScoresLook.Of(scene));
        }
        else if (scores is not null)
        {
            ScoresOverlay.DrawControl(box, renderer.TextFont);
        }

        capture.DrawToast(winW, winH);
        renderer.Recorder?.Present(winW, winH, box.Destination, badge is not null || scores is not null || capture.ShowsToast);

        // What raylib still holds is drawn now, so that the swap is all EndDrawing has left.
        Rlgl.DrawRenderBatchActive();
        frameTimes.Add(frameStartedAt);
        Raylib.EndDrawing();
    }
}
