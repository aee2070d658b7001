/*
 * Turns raw arguments into LaunchOptions and picks what happens next. The constructor gives the
 * options their parsers and checks and registers them on one root command; Parse runs that command
 * and returns options, error messages or neither; Run acts on these three outcomes by launching,
 * printing usage, or printing help or the version. Values are checked while parsing, so the code
 * that builds LaunchOptions sees only accepted ones. The exit code is the launcher's, the invoked
 * action's, or the usage code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Quindle.Desktop.Release;
using Quindle.Desktop.Screenshots;

namespace Quindle.Desktop.Cli;

/// <summary>The command line: its options, their checks, and the step from arguments to <see cref="LaunchOptions"/>.</summary>
public sealed class LaunchCommand
{
    private readonly RootCommand root;
    /// <summary>
    /// Each option object is also the key Parse reads its value with, so a new option must be added
    /// to the root command's list and to Parse as well. The nullable types keep "not given" apart
    /// from a real value: seed 0 is a seed, null is none.
    /// </summary>
    private readonly Option<ulong?> seed = new("--seed") { Description = "Seed of the random generator (the same seed and taps give the same run).", HelpName = "N" };
    private readonly Option<string> dataDir = new("--data-dir") { Description = "Folder of the save file.", HelpName = "DIR" };
    private readonly Option<int?> frames = new("--frames") { Description = "Stop after N frames, as if the window were closed.", HelpName = "N" };
    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window or sound device, as fast as it goes." };
    private readonly Option<string> screenshot = new("--screenshot") { Description = "Write the last drawn frame to this PNG file at the end.", HelpName = "FILE" };
    private readonly Option<ScreenshotSizes?> screenshotSizes = new("--screenshot-sizes")
    {
        Description = "Sizes the screenshot key (F12) captures, for example window,1080x1920,2048x2732.",
        HelpName = "SIZES",
    };

    private readonly Option<string> report = new("--report") { Description = "Write run figures to this JSON file at the end.", HelpName = "FILE" };
    private readonly Option<WindowSize?> window = new("--window") { Description = "Window size in pixels (default: the size last used, else 540x960 or what fits the monitor).", HelpName = "WxH" };
    private readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in full screen (F11 toggles)." };
    private readonly Option<bool> mute = new("--mute") { Description = "Start with the sound off." };
    /// <summary>
    /// With zero or one value allowed, a bare --autoplay is valid and reaches the custom parser
    /// with no tokens.
    /// </summary>
    private readonly Option<float?> autoplay = new("--autoplay")
    {
        Description = "Let the built-in player play; MISS (0..1, default 0.1) is its chance of a mistimed tap.",
        HelpName = "MISS",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private readonly Option<bool> noAds = new("--no-ads") { Description = "No rewarded video is ever ready (no continue offers)." };
    private readonly Option<bool> offline = new("--offline") { Description = "Not signed in to the game services (no leaderboard posts)." };
    private readonly Option<Uri?> server = new("--server") { Description = "Post verified bests to the online leaderboard server at this address.", HelpName = "URL" };
    private readonly Option<string> recordAudio = new("--record-audio") { Description = "Write everything the mixer plays to this WAV file.", HelpName = "FILE" };
    private readonly Option<string> recordDraws = new("--record-draws") { Description = "Write the window's drawing (textures and every frame's quads) to this file, for tools/Quindle.FrameReplay.", HelpName = "FILE" };
    private readonly Option<string> replay = new("--replay") { Description = "Watch a replay file (in the window; with --headless only its figures, for --report).", HelpName = "FILE" };
    /// <summary>
    /// One --verify takes several files in a row, so --verify a b gives both, and the array
    /// collects them in order.
    /// </summary>
    private readonly Option<string[]> verify = new("--verify")
    {
        Description = "Replay each file headless and print one JSON line per file; exit 0 if all verify, 1 if any does not, 2 if one is unreadable.",
        HelpName = "FILE",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = true,
    };

    private readonly Option<bool> gallery = new("--gallery") { Description = "Show the renderer's gallery of shapes and text instead of the game." };

    public LaunchCommand()
    {
        // The parsers share one pattern: a missing token is read as empty text, which fails the
        // check instead of the indexing, and null is returned after AddError only to satisfy the
        // signature, since Parse stops at errors before reading values. NumberStyles.None admits
        // digits alone, so "+5", "-5" and " 5" are refused here.
        seed.CustomParser = static r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!ulong.TryParse(token, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                r.AddError($"--seed takes a whole number from 0 to {ulong.MaxValue}, not '{token}'.");
                return null;
            }

            return n;
        };
        frames.CustomParser = static r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // A leading sign is let through so that -5 parses and gets the more exact message
            // about negative numbers below.
            if (!int.TryParse(token, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                r.AddError($"--frames takes a whole number of frames, not '{token}'.");
                return null;
            }

            if (n < 0)
            {
                r.AddError("--frames must be zero or more.");
                return null;
            }

            return n;
        };
        window.CustomParser = static r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (WindowSize.TryParse(token, out var size, out var error))
            {
                return size;
            }

            r.AddError(error);
            return null;
        };
        screenshotSizes.CustomParser = static r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (ScreenshotSizes.TryParse(token, out var sizes, out var error))
            {
                return sizes;
            }

            // This message is given the option's name here, whereas the one from WindowSize is
            // added as it comes.
            r.AddError("--screenshot-sizes: " + error);
            return null;
        };
        autoplay.CustomParser = static r =>
        {
            if (r.Tokens.Count == 0)
            {
                return 0.1f;
            }

            var token = r.Tokens[0].Value;
            // The range test is written as a negated "inside" check because "NaN" parses as a
            // float and fails every comparison; testing for below 0 or above 1 would accept it.
            if (!float.TryParse(token, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var miss)
                || !(miss >= 0f && miss <= 1f))
            {
                r.AddError($"--autoplay takes a miss rate between 0 and 1, not '{token}'.");
                return null;
            }

            return miss;
        };
        server.CustomParser = static r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The absolute check alone is not enough, since other schemes such as file pass it.
            // Uri lowers the scheme's case, so HTTPS in capitals matches too. An address carrying
            // a user name or password is refused.
            if (Uri.TryCreate(token, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.UserInfo))
            {
                return uri;
            }

            r.AddError($"--server takes an http:// or https:// address, not '{token}'.");
            return null;
        };
        dataDir.Validators.Add(static r =>
        {
            // An absent option gives null and passes; only a folder given as empty or blank text
            // is an error.
            if (r.GetValueOrDefault<string>() is { } d && string.IsNullOrWhiteSpace(d))
            {
                r.AddError("--data-dir must name a folder.");
            }
        });

        root = new RootCommand("Quindle: slam the hero down through the tower, floor by floor.")
        {
            seed, dataDir, frames, headless, screenshot, screenshotSizes, report, window, fullscreen, mute, autoplay, noAds, offline, server, recordAudio, recordDraws, gallery, replay, verify,
        };
        // RootCommand brings its own version option. Its action is replaced so that
        // AppVersion.Line is printed, and so that Parse can recognise the request by the action's
        // type.
        foreach (var o in root.Options)
        {
            if (o is VersionOption v)
            {
                v.Action = new PrintVersion();
            }
        }
    }

    /// <summary>Reads the arguments; errors are empty when <paramref name="options"/> is set; neither when help or the version was asked for.</summary>
    public ParseOutcome Parse(IReadOnlyList<string> args)
    {
        var result = root.Parse(args);
        // Errors are handled before any value is read, because reading a value that failed to
        // parse can throw.
        if (result.Errors.Count > 0)
        {
            var errors = new List<string>(result.Errors.Count);
            foreach (var e in result.Errors)
            {
                errors.Add(e.Message);
            }

            return new ParseOutcome(null, errors, result);
        }

        // Nothing is launched for help or the version: options and errors both stay empty, and Run
        // invokes the kept result.
        if (result.Action is HelpAction or PrintVersion)
        {
            return new ParseOutcome(null, [], result);
        }

        // The paths given to --verify are passed on as typed, unlike the other file paths, and
        // become an empty list when there are none. A bare --autoplay arrives as 0.1, an absent
        // one as null.
        var options = new LaunchOptions
        {
            Seed = result.GetValue(seed),
            Frames = result.GetValue(frames),
            Headless = result.GetValue(headless),
            // Files named on the command line are fixed to the folder the game was started from.
            ScreenshotPath = FullPath(result.GetValue(screenshot)),
            ScreenshotSizes = result.GetValue(screenshotSizes),
            ReportPath = FullPath(result.GetValue(report)),
            Window = result.GetValue(window),
            Fullscreen = result.GetValue(fullscreen),
            Mute = result.GetValue(mute),
            Gallery = result.GetValue(gallery),
            AutoplayMissRate = result.GetResult(autoplay) is null ? null : result.GetValue(autoplay),
            NoAds = result.GetValue(noAds),
            Offline = result.GetValue(offline),
            Server = result.GetValue(server),
            RecordAudioPath = FullPath(result.GetValue(recordAudio)),
            RecordDrawsPath = FullPath(result.GetValue(recordDraws)),
            ReplayPath = FullPath(result.GetValue(replay)),
            VerifyPaths = result.GetValue(verify) ?? [],
        };
        // Set only when given, so that otherwise the value LaunchOptions starts with stands.
        // FullPath returns null only for null, hence the "!".
        if (result.GetValue(dataDir) is { } dir)
        {
            options = options with { DataDirectory = FullPath(dir)! };
        }

        return new ParseOutcome(options, [], result);
    }

    /// <summary>Parses, then prints help (exit 0), prints what is wrong and the usage (exit 2), or launches.</summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<LaunchOptions, int> launch)
    {
        var outcome = Parse(args);
        if (outcome.Options is { } options)
        {
            return launch(options);
        }

        if (outcome.Errors.Count == 0)
        {
            var code = outcome.Result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            // The controls and folders follow help only; --version prints its single line. The
            // folder shown honours a --data-dir given beside --help.
            if (outcome.Result.Action is HelpAction)
            {
                var dir = outcome.Result.GetValue(dataDir) is { } d ? FullPath(d)! : DataFolder.Default();
                output.WriteLine(HelpText.For(dir));
            }

            return code;
        }

        foreach (var e in outcome.Errors)
        {
            error.WriteLine(e);
        }

        error.WriteLine();
        // A second parse, of --help alone, produces the usage text. Both writers are the error
        // writer, so nothing of a failed command line reaches the normal output, and the help
        // action's own exit code is dropped for the usage code.
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
        return ExitCodes.Usage;
    }

    /// <summary>The folder relative paths on the command line lead from (the current folder when not given).</summary>
    public string? BaseDirectory { get; init; }

    /// <summary>
    /// Null and blank come back unchanged, as Path.GetFullPath throws on empty text. With the base
    /// /games, "run.json" becomes /games/run.json, while a full path ignores the base.
    /// BaseDirectory must itself be a full path, or GetFullPath throws.
    /// </summary>
    private string? FullPath(string? path) => string.IsNullOrWhiteSpace(path) ? path : Path.GetFullPath(path, BaseDirectory ?? Environment.CurrentDirectory);

    /// <summary>--version prints the version and its commit, and the game does not start.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Written to the invocation's configured output, not the console, so the text lands in
            // the writer passed to Run.
            parseResult.InvocationConfiguration.Output.WriteLine(AppVersion.Line);
            return ExitCodes.Ok;
        }
    }
}
