using Quindle.Content;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Gallery;
using Quindle.Engine;
using Quindle.Engine.Storage;
using Quindle.Replays;

namespace Quindle.Desktop.Running;

/// <summary>Starts the run the options ask for, once its output files and data folder are known to be usable.</summary>
public static class Launcher
{
    public static int Launch(LaunchOptions options, TextWriter error) => Launch(options, Console.Out, error);

    public static int Launch(LaunchOptions options, TextWriter output, TextWriter error)
    {
        // Verifying reads only the files it is given: no data folder, no window.
        if (options.VerifyPaths.Count > 0)
        {
            return VerifyRunner.Run(options.VerifyPaths, output);
        }

        Replay? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            replay = ReplayLibrary.Read(replayPath, out var unreadable);
            if (replay is null)
            {
                error.WriteLine($"The replay {replayPath} cannot be played: {unreadable}.");
                return ExitCodes.Usage;
            }

            if (replay.RulesetVersion != Ruleset.Version)
            {
                error.WriteLine($"The replay {replayPath} was played under ruleset {replay.RulesetVersion}; this build plays ruleset {Ruleset.Version}, so it cannot be watched.");
                return ExitCodes.Failure;
            }
        }

        // Files written at the end are checked now, so a long run never ends in a failed write.
        foreach (var (option, path) in new[] { ("--report", options.ReportPath), ("--record-audio", options.RecordAudioPath), ("--record-draws", options.RecordDrawsPath), ("--screenshot", options.ScreenshotPath) })
        {
            if (path is not null && OutputPath.Problem(option, path) is { } problem)
            {
                error.WriteLine(problem);
                return ExitCodes.Usage;
            }
        }

        var data = options.DataDirectory;
        if (!Path.IsPathFullyQualified(data))
        {
            error.WriteLine("Quindle found no home folder to keep its save file in (HOME is not set to a full path); give one with --data-dir DIR.");
            return ExitCodes.Failure;
        }

        try
        {
            AtomicFile.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder {data} cannot be used: {e.Message.ReplaceLineEndings(" ")}");
            return ExitCodes.Failure;
        }

        // The synthesized sounds are read back from the last run's copy when it is this build's.
        SoundCatalog.CacheDirectory ??= CacheFolder.Default();

        Action<Scene> assemble = options.Gallery ? GalleryScene.Assemble : GameEntry.Assemble;
        if (options.Gallery || (replay is not null && options.Headless))
        {
            // The gallery writes no player data, and a headless replay plays on a throwaway
            // profile of its own: either may run beside a copy that is playing on this folder. A
            // replay in the window goes on with the player's own profile when it ends, so it
            // takes the folder as a game does.
            return Run(options, assemble, error, replay);
        }

        using var folderLock = FolderLock.TryAcquire(data, out var lockProblem);
        if (folderLock is null)
        {
            error.WriteLine($"Quindle cannot start: {lockProblem}. Close the other copy first, or give another folder with --data-dir.");
            return ExitCodes.Failure;
        }

        // No other copy writes here now, so temporary files are an interrupted write's leftovers,
        // in the folder and in its replays.
        AtomicFile.DeleteLeftoversIn(data);
        AtomicFile.DeleteLeftoversIn(Path.Combine(data, ReplayLibrary.FolderName));
        return Run(options, assemble, error, replay);
    }

    private static int Run(LaunchOptions options, Action<Scene> assemble, TextWriter error, Replay? replay) => options.Headless
        ? HeadlessRunner.Run(options, assemble, error, replay)
        : WindowRunner.Run(options, assemble, error, replay);
}
