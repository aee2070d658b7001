using Quindle.Content;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Gallery;
using Quindle.Engine;

namespace Quindle.Desktop.Running;

/// <summary>Starts the run the options ask for.</summary>
public static class Launcher
{
    public static int Launch(LaunchOptions options, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder {options.DataDirectory} cannot be used: {e.Message}");
            return ExitCodes.Failure;
        }

        // The synthesized sounds are read back from the last run's copy when it is this build's.
        SoundCatalog.CacheDirectory ??= CacheFolder.Default();

        Action<Scene> assemble = options.Gallery ? GalleryScene.Assemble : GameEntry.Assemble;
        return options.Headless
            ? HeadlessRunner.Run(options, assemble, error)
            : WindowRunner.Run(options, assemble, error);
    }
}
