using Quindle.Desktop.Cli;
using Quindle.Desktop.Gallery;
using Quindle.Engine;
using Quindle.Replays;

namespace Quindle.Desktop.Running;

/// <summary>Starts the run the options ask for.</summary>
public static class Launcher
{
    public static int Launch(LaunchOptions options, TextWriter error) => Launch(options, Console.Out, error);

    public static int Launch(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (options.VerifyPaths.Count > 0)
        {
            return VerifyRunner.Run(options.VerifyPaths, output);
        }

        Replay? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            replay = ReplayLibrary.Read(replayPath, out var problem);
            if (replay is null)
            {
                error.WriteLine($"The replay {replayPath} cannot be played: {problem}.");
                return ExitCodes.Usage;
            }

            if (replay.RulesetVersion != Ruleset.Version)
            {
                error.WriteLine($"The replay {replayPath} was played under ruleset {replay.RulesetVersion}; this build plays ruleset {Ruleset.Version}, so it cannot be watched.");
                return ExitCodes.Failure;
            }
        }

        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder {options.DataDirectory} cannot be used: {e.Message}");
            return ExitCodes.Failure;
        }

        Action<Scene> assemble = options.Gallery ? GalleryScene.Assemble : GameEntry.Assemble;
        return options.Headless
            ? HeadlessRunner.Run(options, assemble, error, replay)
            : WindowRunner.Run(options, assemble, error, replay);
    }
}
