using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Screenshots;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>
/// The window, opened hidden on a thread of its own as the program starts, while the command
/// line, the data folder's lock and the settings are read on the main thread. Opening a window
/// is the longest step of a start, and none of that needs it. The window is shown only once the
/// start has taken the data folder, so a copy that finds another one playing never shows a
/// window: it closes the hidden one and says why. Everything the window does afterwards runs on
/// this thread, where its drawing context is current.
/// </summary>
internal sealed class EarlyWindow
{
    private static EarlyWindow? waiting;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly ManualResetEventSlim opened = new();
    private string? problem;
    private NativeScreenshotFolder? screenshots;

    private EarlyWindow(WindowSize size)
    {
        // The main thread's stack size: the window's frames run here.
        thread = new Thread(() => Serve(size), 8 << 20) { IsBackground = true, Name = "Window" };
    }

    /// <summary>The size the window is opened at, before the start places it.</summary>
    public WindowSize Size { get; private set; }

    /// <summary>Starts opening the window (Linux, with a display set; nothing elsewhere).</summary>
    public static void Open(WindowSize size)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        var window = new EarlyWindow(size) { Size = size };
        waiting = window;
        window.thread.Start();
    }

    /// <summary>The window opened at start, for the run that shows it (once), or null.</summary>
    public static EarlyWindow? Take() => Interlocked.Exchange(ref waiting, null);

    /// <summary>At the program's end: a window no run took is closed unseen.</summary>
    public static void CloseUnused()
    {
        if (Take() is { } window)
        {
            window.Invoke(() =>
            {
                window.opened.Wait();
                if (window.problem is null && Raylib.IsWindowReady())
                {
                    Raylib.CloseWindow();
                }

                window.screenshots?.Dispose();
                return 0;
            });
        }
    }

    /// <summary>Waits for the window to be opened: what stopped the display check, or null.</summary>
    public string? Opened(out NativeScreenshotFolder? folder)
    {
        opened.Wait();
        folder = screenshots;
        return problem;
    }

    /// <summary>Runs <paramref name="run"/> on the window's thread and waits for it; what it throws is thrown here.</summary>
    public T Invoke<T>(Func<T> run)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = run();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        work.CompleteAdding();
        failure?.Throw();
        return result;
    }

    private void Serve(WindowSize size)
    {
        try
        {
            problem = WindowRunner.OpenHidden(size, out screenshots);
        }
        catch (Exception e)
        {
            problem = ErrorText.Of(e);
        }
        finally
        {
            opened.Set();
        }

        foreach (var action in work.GetConsumingEnumerable())
        {
            action();
        }
    }
}
