namespace Quindle.Desktop.Screenshots;

/// <summary>
/// Raylib's native library is built with its own screen capture: whenever F12 is pressed it
/// writes screenshotNNN.png into the folder that was current when the window opened. The
/// window is opened from an empty private folder instead, so that file never lands in the
/// folder the player started the game from; the private folder goes when the game ends.
/// </summary>
internal sealed class NativeScreenshotFolder : IDisposable
{
    private readonly string? folder;

    private NativeScreenshotFolder(string? folder) => this.folder = folder;

    /// <summary>Runs <paramref name="openWindow"/> with a private folder as the current one, then returns to the old one.</summary>
    public static NativeScreenshotFolder Around(Action openWindow)
    {
        string? previous = null;
        string? folder = null;
        try
        {
            previous = Environment.CurrentDirectory;
            folder = Directory.CreateTempSubdirectory("quindle-window-").FullName;
            Environment.CurrentDirectory = folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No private folder: the window opens as it would have.
        }

        try
        {
            openWindow();
        }
        finally
        {
            if (previous is not null && folder is not null)
            {
                Environment.CurrentDirectory = previous;
            }
        }

        return new NativeScreenshotFolder(folder);
    }

    public void Dispose()
    {
        if (folder is null)
        {
            return;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which the system clears.
        }
    }
}
