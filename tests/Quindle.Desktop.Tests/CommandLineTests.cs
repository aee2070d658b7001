/*
 * Checks the path from command-line arguments to a launch: text is parsed into options or errors,
 * and Run then prints help, prints usage or calls the launch callback and returns its exit code.
 * Window sizes and the platform's data and cache folders are tested on their own, through the
 * functions that work them out. Environment variables, home folder, output writers and launcher
 * are passed in as arguments in the tests that vary them, so these cases need no real window and
 * no change to the process environment.
 */
using Quindle.Desktop.Cli;

namespace Quindle.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each call parses with a fresh command, so no option carries over from one case to the next.
    /// </summary>
    private static ParseOutcome Parse(params string[] args) => new LaunchCommand().Parse(args);

    [Fact]
    public void Every_option_reaches_the_launch_options()
    {
        var o = Parse("--seed", "42", "--data-dir", "saves", "--frames", "120", "--headless", "--screenshot", "s.png",
            "--report", "r.json", "--window", "800x600", "--fullscreen", "--mute", "--gallery", "--record-audio", "a.wav",
            "--screenshot-sizes", "window,720x1280").Options;

        Assert.NotNull(o);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(Path.GetFullPath("saves"), o.DataDirectory);
        Assert.Equal(120, o.Frames);
        Assert.True(o.Headless);
        // Output files are fixed to the starting folder: the window opens from another one.
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("r.json"), o.ReportPath);
        Assert.Equal(Path.GetFullPath("a.wav"), o.RecordAudioPath);
        // The sizes are compared through ToString, which must give back the list as it was typed,
        // with the word "window" kept beside a measured size.
        Assert.Equal("window,720x1280", o.ScreenshotSizes?.ToString());
        Assert.Equal(new WindowSize(800, 600), o.Window);
        Assert.True(o.Fullscreen);
        Assert.True(o.Mute);
        Assert.True(o.Gallery);
    }

    [Fact]
    public void Relative_paths_lead_from_the_folder_the_program_started_in_whatever_the_current_folder_is_now()
    {
        // The window opens beside the parsing and changes the current folder meanwhile.
        var started = Path.Combine(Path.GetTempPath(), "started-here");
        // The base folder need not exist, since only path text is compared. Relative paths are
        // joined to it, while the rooted screenshot path ignores it; GetFullPath on the expected
        // side adds the drive where the platform has one.
        var o = new LaunchCommand { BaseDirectory = started }.Parse(["--data-dir", "saves", "--report", "r.json", "--screenshot", "/abs/s.png"]).Options;

        Assert.NotNull(o);
        Assert.Equal(Path.Combine(started, "saves"), o.DataDirectory);
        Assert.Equal(Path.Combine(started, "r.json"), o.ReportPath);
        Assert.Equal(Path.GetFullPath("/abs/s.png"), o.ScreenshotPath);
    }

    [Fact]
    public void Without_options_the_defaults_hold()
    {
        var o = Parse().Options;

        Assert.NotNull(o);
        // An absent seed or frame count stays null, which keeps it apart from an explicit 0.
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        Assert.False(o.Gallery);
        Assert.Null(o.Window);
        Assert.Equal(DataFolder.Default(), o.DataDirectory);
    }

    /// <summary>
    /// The strings of a row are gathered into the params array, so a lone unknown option can stand
    /// beside option and value pairs. In the last row one good size does not save the list: a
    /// single bad entry refuses the whole option.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "-5")]
    [InlineData("--window", "800")]
    [InlineData("--window", "800x")]
    [InlineData("--window", "0x600")]
    [InlineData("--window", "-800x600")]
    [InlineData("--window", "99999x600")]
    [InlineData("--no-such-option")]
    [InlineData("--data-dir", " ")]
    [InlineData("--screenshot-sizes", "1080x1920,tiny")]
    public void A_bad_option_or_value_is_an_error(params string[] args)
    {
        var outcome = Parse(args);

        // Errors and options exclude each other here: a refused command line yields no partly
        // filled options that a caller could launch with.
        Assert.Null(outcome.Options);
        Assert.NotEmpty(outcome.Errors);
    }

    /// <summary>
    /// The last value is 2^64, one more than a ulong can hold, so overflow must read like any other
    /// bad number. For "-5" the message must quote the value, which means it was taken as the seed
    /// and not as another option.
    /// </summary>
    [Theory]
    [InlineData("seven")]
    [InlineData("-5")]
    [InlineData("1.5")]
    [InlineData("18446744073709551616")]
    public void A_bad_seed_names_the_option_and_what_it_takes_never_a_type(string value)
    {
        var error = Assert.Single(Parse("--seed", value).Errors);

        Assert.StartsWith("--seed takes a whole number", error);
        Assert.Contains($"'{value}'", error);
        // A converter's own message could name a type such as System.UInt64, which means nothing
        // to a player.
        Assert.DoesNotContain("System.", error);
    }

    [Theory]
    [InlineData("linux", "")]
    [InlineData("linux", "relative-home")]
    [InlineData("macos", "")]
    [InlineData("windows", "")]
    public void Without_a_home_folder_that_is_a_full_path_there_is_no_default_data_folder(string platform, string home)
    {
        // With no variable set, only the home folder is left to build on. An empty or relative one
        // gives an empty string rather than a path that would depend on the current folder.
        Assert.Equal("", DataFolder.For(platform, _ => null, home));

        // A full data home still serves.
        Assert.Equal(Path.Combine("/data", "Quindle"), DataFolder.For("linux", name => name == "XDG_DATA_HOME" ? "/data" : null, home));
    }

    [Fact]
    public void A_bad_option_prints_what_is_wrong_and_the_usage_and_exits_2()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var launched = false;

        // The callback stands in for the game. It returns 0, so a usage exit code can only have
        // come from the parser's refusal.
        var code = new LaunchCommand().Run(["--window", "wide"], output, error, _ =>
        {
            launched = true;
            return 0;
        });

        Assert.Equal(ExitCodes.Usage, code);
        Assert.False(launched);
        var text = error.ToString();
        Assert.Contains("'wide' is not a window size", text);
        Assert.Contains("Usage:", text);
        Assert.Contains("--frames", text);
    }

    [Fact]
    public void Help_prints_the_options_and_launches_nothing()
    {
        var output = new StringWriter();
        var launched = false;

        // A launch would also return 0 here, so the exit code alone proves nothing and the flag
        // has to show that the callback was not run.
        var code = new LaunchCommand().Run(["--help"], output, new StringWriter(), _ =>
        {
            launched = true;
            return 0;
        });

        Assert.Equal(0, code);
        Assert.False(launched);
        foreach (var name in new[] { "--seed", "--data-dir", "--frames", "--headless", "--screenshot", "--report", "--window", "--fullscreen", "--mute" })
        {
            Assert.Contains(name, output.ToString());
        }

        // The controls, and the save folder in use.
        foreach (var control in new[] { "Space", "Enter", "Escape", "Tab", "pad A", "Start", "Alt+Enter", "F11", "F12", "Mouse" })
        {
            Assert.Contains(control, output.ToString());
        }

        Assert.Contains(DataFolder.Default(), output.ToString());
        var elsewhere = new StringWriter();
        // Help still takes the other options into account: the folder it prints is the one given
        // with --data-dir, made into a full path, not the default.
        new LaunchCommand().Run(["--help", "--data-dir", "somewhere"], elsewhere, new StringWriter(), _ => 0);
        Assert.Contains(Path.GetFullPath("somewhere"), elsewhere.ToString());
    }

    [Fact]
    public void Good_options_launch_and_pass_on_the_exit_code()
    {
        LaunchOptions? seen = null;
        // 7 is an arbitrary code that must come back unchanged. Zero frames is a valid request and
        // must arrive as 0, not as null.
        var code = new LaunchCommand().Run(["--frames", "0", "--headless"], new StringWriter(), new StringWriter(), o =>
        {
            seen = o;
            return 7;
        });

        Assert.Equal(7, code);
        Assert.Equal(0, seen?.Frames);
    }

    /// <summary>
    /// The separator may be x, X or the multiplication sign, and spaces around the text are
    /// ignored. The last row sits on both limits, 100 and 16384, which are allowed.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData(" 800×600 ", 800, 600)]
    [InlineData("100x16384", 100, 16384)]
    public void Window_sizes_parse(string text, int w, int h)
    {
        Assert.True(WindowSize.TryParse(text, out var size, out _));
        Assert.Equal(new WindowSize(w, h), size);
    }

    /// <summary>
    /// 99 and 16385 lie one step outside the range on either side. Signs, fractions, a missing side
    /// and a third number are refused too, each with a message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("540x960x2")]
    [InlineData("x960")]
    [InlineData("540.5x960")]
    [InlineData("+540x960")]
    [InlineData("99x960")]
    [InlineData("540x16385")]
    public void Malformed_or_out_of_range_window_sizes_are_refused(string text)
    {
        Assert.False(WindowSize.TryParse(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// A variable counts only where the platform uses it and, on Linux, only when it holds a full
    /// path; otherwise the folder is built from home. So "relative/dir" falls back to .local/share,
    /// and macOS ignores the XDG variable.
    /// </summary>
    [Theory]
    [InlineData("linux", "XDG_DATA_HOME", "/data/home", "/data/home/Quindle")]
    [InlineData("linux", "XDG_DATA_HOME", "", "/home/ann/.local/share/Quindle")]
    [InlineData("linux", "XDG_DATA_HOME", "relative/dir", "/home/ann/.local/share/Quindle")]
    [InlineData("macos", "XDG_DATA_HOME", "/ignored", "/home/ann/Library/Application Support/Quindle")]
    [InlineData("windows", "APPDATA", "/roaming", "/roaming/Quindle")]
    [InlineData("windows", "APPDATA", "", "/home/ann/AppData/Roaming/Quindle")]
    public void The_default_data_folder_follows_the_platform(string platform, string variable, string value, string expected)
    {
        // The lookup answers for one variable and gives null for the rest, so the machine's real
        // environment cannot sway the result.
        var folder = DataFolder.For(platform, name => name == variable ? value : null, "/home/ann");

        // Both sides get the running system's separator, so the Windows rows also pass on Linux
        // and the other way round.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// On Linux and macOS the cache has a separate parent folder from the data. On Windows it goes
    /// under the local, not the roaming, folder and in a Cache subfolder.
    /// </summary>
    [Theory]
    [InlineData("linux", "XDG_CACHE_HOME", "/cache/home", "/cache/home/Quindle")]
    [InlineData("linux", "XDG_CACHE_HOME", "relative/dir", "/home/ann/.cache/Quindle")]
    [InlineData("macos", "XDG_CACHE_HOME", "/ignored", "/home/ann/Library/Caches/Quindle")]
    [InlineData("windows", "LOCALAPPDATA", "/local", "/local/Quindle/Cache")]
    [InlineData("windows", "LOCALAPPDATA", "", "/home/ann/AppData/Local/Quindle/Cache")]
    public void The_cache_folder_follows_the_platform_apart_from_the_data(string platform, string variable, string value, string expected)
    {
        var folder = CacheFolder.For(platform, name => name == variable ? value : null, "/home/ann");

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }
}
