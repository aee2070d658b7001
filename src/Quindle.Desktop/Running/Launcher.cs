using Quindle.Desktop.Cli;

namespace Quindle.Desktop.Running;

/// <summary>Starts the run the options ask for.</summary>
public static class Launcher
{
    public static int Launch(LaunchOptions options, TextWriter error) =>
        options.Headless
            ? HeadlessRunner.Run(options, GameEntry.Assemble, error)
            : WindowRunner.Run(options, GameEntry.Assemble, error);
}
