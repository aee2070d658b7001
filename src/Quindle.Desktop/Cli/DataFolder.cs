namespace Quindle.Desktop.Cli;

/// <summary>Where the player's data lives when no folder is given on the command line.</summary>
public static class DataFolder
{
    public const string AppName = "Quindle";

    public static string Default() =>
        For(OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux", Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folder for a platform ("linux", "windows", "macos") given its environment and home
    /// folder; the empty text when neither gives a full path (no usable home folder), since a
    /// relative folder would put the save file wherever the program happens to be started.
    /// </summary>
    public static string For(string platform, Func<string, string?> environment, string home)
    {
        var folder = Candidate(platform, environment, home ?? "");
        return Path.IsPathFullyQualified(folder) ? folder : "";
    }

    private static string Candidate(string platform, Func<string, string?> environment, string home)
    {
        switch (platform)
        {
            case "windows":
            {
                var appData = environment("APPDATA");
                var root = !string.IsNullOrEmpty(appData) && Path.IsPathFullyQualified(appData) ? appData : Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(root, AppName);
            }
            case "macos":
                return Path.Combine(home, "Library", "Application Support", AppName);
            default:
            {
                // The XDG rules ignore a relative data home.
                var xdg = environment("XDG_DATA_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, AppName);
            }
        }
    }
}
