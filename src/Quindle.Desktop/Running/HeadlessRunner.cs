using Quindle.Desktop.Cli;
using Quindle.Engine;

namespace Quindle.Desktop.Running;

/// <summary>The host loop without a window or sound device, as fast as it goes.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, Action<Scene> assemble, TextWriter error)
    {
        var session = new RunSession(options, assemble, sink: null, draws: false);
        var stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            while (!stop && !session.Done)
            {
                session.Step();
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }

        session.Finish(headless: true);
        if (options.ScreenshotPath is not null)
        {
            error.WriteLine("Nothing is drawn in headless mode, so no screenshot was written.");
        }

        return ExitCodes.Ok;
    }
}
