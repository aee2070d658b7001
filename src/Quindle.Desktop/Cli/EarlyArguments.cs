namespace Quindle.Desktop.Cli;

/// <summary>
/// A first look at the raw arguments, before they are parsed, so that start-up work can begin
/// beside the parsing. It is a guess used only to choose what to start early: the parsed
/// options decide what runs, and a wrong guess costs a little time, nothing else.
/// </summary>
public static class EarlyArguments
{
    public enum Kind
    {
        /// <summary>The game (or a replay) in its window.</summary>
        Game,

        /// <summary>The gallery: a window, but not the game's.</summary>
        OtherWindow,

        /// <summary>Help, the version, verifying replays, a headless run, or arguments read from a file.</summary>
        NoWindow,
    }

    public static Kind Of(IReadOnlyList<string> args)
    {
        var kind = Kind.Game;
        foreach (var a in args)
        {
            switch (a)
            {
                case "--help" or "-h" or "-?" or "/?" or "/h" or "--version" or "--verify" or "--headless":
                case ['@', ..]: // arguments read from a file: nothing is guessed
                    return Kind.NoWindow;
                case "--gallery":
                    kind = Kind.OtherWindow;
                    break;
            }
        }

        return kind;
    }

    /// <summary>The size given with --window, if one is and it reads as a size.</summary>
    public static WindowSize? WindowOf(IReadOnlyList<string> args)
    {
        WindowSize? size = null;
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--window")
            {
                size = WindowSize.TryParse(args[i + 1], out var s, out _) ? s : null;
            }
        }

        return size;
    }
}
