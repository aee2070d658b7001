namespace Quindle.Desktop.Cli;

/// <summary>Where the game keeps what it can make again (the synthesized sounds), apart from the player's data.</summary>
public static class CacheFolder
{
    public static string Default() =>
        For(OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux", Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder for a platform ("linux", "windows", "macos") given its environment and home folder.</summary>
    public static string For(string platform, Func<string, string?> environment, string home)
    {
        switch (platform)
        {
            case "windows":
            {
                var local = environment("LOCALAPPDATA");
                return Path.Combine(string.IsNullOrEmpty(local) ? Path.Combine(home, "AppData", "Local") : local, DataFolder.AppName, "Cache");
            }
            case "macos":
                return Path.Combine(home, "Library", "Caches", DataFolder.AppName);
            default:
            {
                // The XDG rules ignore a relative cache home.
                var xdg = environment("XDG_CACHE_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
                return Path.Combine(root, DataFolder.AppName);
            }
        }
    }
}
