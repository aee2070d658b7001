using Quindle.Content;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Rendering;
using Raylib_cs;

namespace Quindle.Desktop.Running;

/// <summary>
/// What a start of the window can begin before its arguments are read, from a guess at them
/// (<see cref="EarlyArguments"/>): the window, opened hidden on a thread of its own, the font's atlas,
/// the sound bank read from the cache folder, and the JIT's list from the last start. Each only moves work that the
/// start does anyway to an earlier moment, on other cores; a wrong guess costs a little time.
/// </summary>
public static class EarlyStart
{
    private static Task? profileStarted;
    private static Task<TextFont.Prepared?>? font;

    /// <summary>The folder the program was started in, where relative paths on the command line lead.</summary>
    public static string? StartFolder { get; private set; }

    public static void Begin(IReadOnlyList<string> args)
    {
        var kind = EarlyArguments.Of(args);
        if (kind == EarlyArguments.Kind.NoWindow)
        {
            return;
        }

        // The window changes the current folder while it opens: the arguments' paths are
        // taken from the folder the program was started in.
        StartFolder = Environment.CurrentDirectory;
        EarlyWindow.Open(EarlyArguments.WindowOf(args) ?? WindowSize.Default);

        // The atlas takes about as long as the window to make: begun now, it is ready when the window is.
        font = Task.Run(() =>
        {
            Raylib.SetTraceLogLevel(WindowRunner.LogLevel);
            return TextFont.Prepare();
        });
        if (kind != EarlyArguments.Kind.Game)
        {
            return;
        }

        var cache = CacheFolder.Default();
        SoundCatalog.CacheDirectory ??= cache;
        _ = Task.Run(() => SoundCatalog.Items);
        profileStarted = Task.Run(() => JitProfile.Start(cache));
    }

    /// <summary>The font's atlas begun at start, for the window that draws with it (once), or null.</summary>
    internal static Task<TextFont.Prepared?>? TakeFont() => Interlocked.Exchange(ref font, null);

    /// <summary>
    /// At the program's end: the start-up profile is kept if the first frame was shown, else
    /// dropped (a start that ended before it, a second copy or an error, keeps the last one).
    /// </summary>
    public static void Settle()
    {
        EarlyWindow.CloseUnused();
        try
        {
            profileStarted?.Wait();
            JitProfile.Current?.Settle();
        }
        catch (AggregateException)
        {
            // Only the next start's head start is lost.
        }
    }
}
