using Quindle.Desktop.Cli;
using Quindle.Engine;
using Quindle.Replays;

namespace Quindle.Desktop.Running;

/// <summary>The host loop without a window or sound device, as fast as it goes.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, Action<Scene> assemble, TextWriter error, Replay? replay = null)
    {
        // Ctrl+C, SIGTERM and SIGHUP end the loop; the quit path below then saves.
        using var signals = new StopSignals();
        var session = new RunSession(options, assemble, sink: null, draws: false, replay: replay, error: error);
        try
        {
            while (!signals.Requested && !session.Done && !session.ReplayOver)
            {
                session.Step();
            }
        }
        catch (Exception e)
        {
            return session.Crash(e, error);
        }

        var exit = session.Finish(headless: true, error);
        if (options.ScreenshotPath is not null)
        {
            error.WriteLine("Nothing is drawn in headless mode, so no screenshot was written.");
        }

        if (options.RecordDrawsPath is not null)
        {
            error.WriteLine("Nothing is drawn in headless mode, so no draw stream was written.");
        }

        return exit;
    }
}
