/*
 * Follows a screenshot from its settings to the files on disk. The first tests parse size lists
 * and key names and call ScreenshotWriter directly; the writer works through a queue, so they call
 * Flush before taking outcomes. The last two start the game as a separate process through a shell
 * script that sends key presses with xdotool. They can judge it only by its exit code, error
 * output, JSON report and image files.
 */
using System.Text.Json;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Screenshots;
using Quindle.Engine;
using Quindle.Engine.Storage;
using Raylib_cs;

namespace Quindle.Desktop.Tests;

/// <summary>The screenshot key: sizes, key names, the writer, and a press in the real window.</summary>
public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own folder and Dispose
    /// removes only that.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-shots-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("1080x1920,2048x2732", false, "1080x1920,2048x2732")]
    [InlineData(" window , 1242X2688 ", true, "1242x2688")]
    [InlineData("window", true, "")]
    public void Sizes_read_a_list_with_the_window_as_a_word(string text, bool window, string fixedSizes)
    {
        // Blanks around an entry and a capital X are accepted. The word window sets IncludeWindow
        // and is left out of Fixed, so a list with nothing else gives an empty text here.
        Assert.True(ScreenshotSizes.TryParse(text, out var sizes, out var error), error);
        Assert.Equal(window, sizes.IncludeWindow);
        Assert.Equal(fixedSizes, string.Join(',', sizes.Fixed));
    }

    /// <summary>
    /// Besides incomplete sizes, the cases cover one that is too small, one that is too wide, and a
    /// semicolon, which does not separate entries.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1080")]
    [InlineData("1080x")]
    [InlineData("x1920")]
    [InlineData("50x50")]
    [InlineData("5000x1000")]
    [InlineData("1080x1920;720x1280")]
    public void Sizes_refuse_what_is_not_a_usable_size(string text) =>
        Assert.False(ScreenshotSizes.TryParse(text, out _, out _));

    [Fact]
    public void The_window_size_comes_first_and_a_repeated_size_is_taken_once()
    {
        Assert.True(ScreenshotSizes.TryParse("1080x1920,window,540x960", out var sizes, out _));
        // The window's size moves to the front although it is listed second, and the fixed 540x960
        // is dropped because it equals it.
        Assert.Equal([new WindowSize(540, 960), new WindowSize(1080, 1920)], sizes.For(540, 960));
        // A width of 5000 is cut to 4096 while the height of 2000 stays, so the shape is not
        // preserved. Here 540x960 no longer matches the window and keeps its place.
        Assert.Equal([new WindowSize(4096, 2000), new WindowSize(1080, 1920), new WindowSize(540, 960)], sizes.For(5000, 2000));
    }

    /// <summary>
    /// Enum parsing in .NET also accepts numbers, so 301 and -1 need a refusal of their own. Null
    /// is a real member of the enum but names no key, so it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("F12", KeyboardKey.F12)]
    [InlineData("f10", KeyboardKey.F10)]
    [InlineData(" p ", KeyboardKey.P)]
    [InlineData("PrintScreen", KeyboardKey.PrintScreen)]
    [InlineData("", null)]
    [InlineData("Null", null)]
    [InlineData("301", null)]
    [InlineData("-1", null)]
    [InlineData("F13x", null)]
    public void Keys_are_named_as_raylib_names_them(string name, KeyboardKey? key)
    {
        Assert.Equal(key is not null, ScreenshotSettings.TryParseKey(name, out var parsed));
        // For a refused name only the false result is checked; the out value is left open.
        if (key is { } k)
        {
            Assert.Equal(k, parsed);
        }
    }

    [Fact]
    public void Settings_give_the_key_and_sizes_and_the_command_line_wins_for_sizes()
    {
        var file = Settings.Open(new SaveFileStore(dir));
        file.ScreenshotKey = "F9";
        file.ScreenshotSizes = "720x1280";
        var errors = new StringWriter();

        var (key, sizes) = ScreenshotSettings.Read(file, null, errors);
        Assert.Equal((KeyboardKey.F9, "720x1280"), (key, sizes.ToString()));

        Assert.True(ScreenshotSizes.TryParse("window", out var cli, out _));
        // The sizes passed in replace the 720x1280 from the file.
        Assert.Equal("window", ScreenshotSettings.Read(file, cli, errors).Sizes.ToString());

        file.ScreenshotKey = "NoSuchKey";
        file.ScreenshotSizes = "big";
        (key, sizes) = ScreenshotSettings.Read(file, null, errors);
        // Each unusable setting falls back on its own, the key to F12 and the sizes to the
        // default, and the error output quotes both bad values.
        Assert.Equal((KeyboardKey.F12, ScreenshotSizes.Default.ToString()), (key, sizes.ToString()));
        Assert.Contains("NoSuchKey", errors.ToString());
        Assert.Contains("big", errors.ToString());
    }

    [Fact]
    public void The_folder_sits_beside_the_data_folder()
    {
        var data = Path.Combine(dir, "Quindle");
        Assert.Equal(Path.Combine(dir, "Quindle Screenshots"), ScreenshotWriter.FolderBeside(data));
        // A trailing separator must not change the result, although it leaves the last part of the
        // path empty.
        Assert.Equal(Path.Combine(dir, "Quindle Screenshots"), ScreenshotWriter.FolderBeside(data + Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Pictures_taken_in_one_second_never_overwrite_each_other_and_rows_come_out_upright()
    {
        var folder = Path.Combine(dir, "shots");
        // A fixed time makes the file names predictable: 03:02:01 becomes 030201.
        var utc = new DateTime(2026, 5, 4, 3, 2, 1, DateTimeKind.Utc);

        // Two rows, bottom row first as OpenGL reads them: red below, blue on top.
        byte[] rgba = [255, 0, 0, 7, 255, 0, 0, 7, 0, 0, 255, 7, 0, 0, 255, 7];
        using (var writer = new ScreenshotWriter(folder))
        {
            // Three pictures of the same size and second arrive in two requests, so their names
            // would clash both between requests and within one.
            writer.Enqueue(utc, [new(2, 2, rgba, BottomUp: true)]);
            writer.Enqueue(utc, [new(2, 2, rgba, BottomUp: true), new(2, 2, rgba, BottomUp: true)]);
            // Flush waits for the queue to be worked off and returns false if 30 seconds are not
            // enough. Taking outcomes earlier could miss some.
            Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));
            var outcomes = new List<ScreenshotWriter.Outcome>();
            while (writer.TryTakeOutcome(out var o))
            {
                outcomes.Add(o);
            }

            // Each request gives one outcome, in the order of the calls, however many pictures it
            // holds.
            Assert.Equal([1, 2], outcomes.Select(o => o.Written.Count));
            Assert.All(outcomes, o => Assert.Null(o.Error));
        }

        // The first file has no suffix and the next two get -2 and -3. In ordinal order a hyphen
        // comes before a dot, so the plain name is last.
        Assert.Equal(
            ["quindle-20260504-030201-2x2-2.png", "quindle-20260504-030201-2x2-3.png", "quindle-20260504-030201-2x2.png"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var image = Raylib.LoadImage(Path.Combine(folder, "quindle-20260504-030201-2x2.png"));
        try
        {
            var top = Raylib.GetImageColor(image, 0, 0);
            var bottom = Raylib.GetImageColor(image, 1, 1);
            // Pixel 0,0 is the top left one, so blue here shows that the rows were turned over.
            // The buffer holds alpha 7 throughout, and the file must come out opaque at 255.
            Assert.Equal((0, 0, 255, 255), (top.R, top.G, top.B, top.A));
            Assert.Equal((255, 0, 0, 255), (bottom.R, bottom.G, bottom.B, bottom.A));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_outcome_with_the_reason()
    {
        var blocked = Path.Combine(dir, "blocked");
        // A file that already has the folder's name makes creating the folder fail without any
        // change to access rights.
        File.WriteAllText(blocked, "a file where the folder should be");
        using var writer = new ScreenshotWriter(blocked);
        // Both pictures belong to one request, so the failure is reported once and no second
        // outcome follows.
        writer.Enqueue(DateTime.UtcNow, [new(1, 1, new byte[4], BottomUp: false), new(1, 1, new byte[4], BottomUp: false)]);
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));

        Assert.True(writer.TryTakeOutcome(out var outcome));
        Assert.Empty(outcome.Written);
        Assert.False(string.IsNullOrEmpty(outcome.Error));
        Assert.False(writer.TryTakeOutcome(out _));
    }

    /// <summary>
    /// One press in the real window: with the sizes from the command line and the default key,
    /// or with the key and sizes from the settings file. raylib's own F12 file must not appear
    /// in the folder the game was started from.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_press_writes_one_image_per_size_each_a_fresh_render_with_the_score(bool fromSettings)
    {
        var data = Path.Combine(dir, "data");
        // The game starts in an empty folder of its own, apart from data and report, so that any
        // stray file it drops there is noticed.
        var cwd = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        var report = Path.Combine(dir, "r.json");
        // Small sizes of the three shapes (the portrait view, a narrower and a wider window), so the test stays light.
        string[] sizes = ["360x640", "414x896", "800x600"];
        var args = "";
        var key = "F12";
        if (fromSettings)
        {
            var file = Settings.Open(new SaveFileStore(data));
            file.ScreenshotKey = "F10";
            file.ScreenshotSizes = string.Join(',', sizes);
            // The settings must be on disk before the game starts, because it is another process
            // and reads them from the file.
            Assert.True(file.Sync());
            key = "F10";
        }
        else
        {
            args = "--screenshot-sizes " + string.Join(',', sizes);
        }

        var r = PressIn(cwd, data, report, args, key);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        var shots = Directory.GetFiles(ScreenshotWriter.FolderBeside(data), "quindle-*.png");
        Assert.True(shots.Length == sizes.Length, $"{shots.Length} images: {string.Join(", ", shots)}\n{r.Error}");
        foreach (var size in sizes)
        {
            // Each size must match exactly one file. Together with the count above, this rules out
            // repeated and unexpected images.
            var path = Assert.Single(shots, s => s.EndsWith($"-{size}.png", StringComparison.Ordinal));
            Assert.Matches(@"quindle-\d{8}-\d{6}-\d+x\d+\.png$", path);
            CheckImage(path, WindowSizeOf(size));
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(sizes.Length, doc.RootElement.GetProperty("screenshotsSaved").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("screenshotFailures").GetInt32());
    }

    [Fact]
    public void An_unwritable_folder_is_reported_once_and_the_game_goes_on()
    {
        var data = Path.Combine(dir, "data");
        var cwd = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        var report = Path.Combine(dir, "r.json");
        // The file takes the place of the screenshot folder, so every save in this run fails.
        File.WriteAllText(ScreenshotWriter.FolderBeside(data), "a file where the folder should be");

        var r = PressIn(cwd, data, report, "--screenshot-sizes 360x640,414x896", "F12");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        // Two sizes fail in one press, yet only one line may report it, and the report counts one
        // failure.
        Assert.Single(r.Error.Split('\n'), line => line.StartsWith("Screenshots could not be saved", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Reaching the full frame count shows that the failure did not end the run early.
        Assert.Equal(Frames, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("screenshotFailures").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("screenshotsSaved").GetInt32());
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    /// <summary>
    /// Used both for the script's frame budget and for the check on the report. The run has to
    /// outlast the key presses, the last of which comes almost 4 seconds after the window is found;
    /// at 60 frames a second, 420 frames take 7 seconds.
    /// </summary>
    private const int Frames = 420;

    /// <summary>
    /// Turns a size that does not parse into a test failure with the parser's own message.
    /// </summary>
    private static WindowSize WindowSizeOf(string text)
    {
        Assert.True(WindowSize.TryParse(text, out var s, out var e), e);
        return s;
    }

    /// <summary>
    /// Starts the game in <paramref name="cwd"/>, lets the built-in player play, presses the key
    /// once (and F12 too when that is not the key: raylib's own capture key), and lets the run end.
    /// </summary>
    private static QuindleProcess.Result PressIn(string cwd, string data, string report, string args, string key)
    {
        // Doubled braces are filled in by C#, while a single dollar sign is left for the shell.
        // The game runs in the background so that the script can wait for its window and send
        // keys. A key stays down for 0.1 seconds so that a frame can see it pressed. Waiting for
        // the game comes last, which makes its exit code the script's.
        var script = $$"""
            cd '{{cwd}}'
            "$DOTNET" "$QUINDLE" --mute --autoplay 0 --seed 4 --frames {{Frames}} --window 540x960 --data-dir '{{data}}' --report '{{report}}' {{args}} &
            app=$!
            win=$(timeout 60 xdotool search --sync --name '^Quindle$' | head -n 1)
            sleep 2.5
            xdotool keydown --window "$win" {{key}}
            sleep 0.1
            xdotool keyup --window "$win" {{key}}
            {{(key == "F12" ? "" : "sleep 1; xdotool keydown --window \"$win\" F12; sleep 0.1; xdotool keyup --window \"$win\" F12")}}
            wait $app
            """;
        // The limit has to cover up to 60 seconds of waiting for the window as well as the run
        // itself.
        return QuindleProcess.RunScript(script, timeoutSeconds: 120);
    }

    /// <summary>
    /// Checks one picture in three steps: its exact size, enough different colours for a drawn
    /// scene, and something score-like at the top middle.
    /// </summary>
    private static void CheckImage(string path, WindowSize size)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((size.Width, size.Height), (image.Width, image.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            // Every seventh pixel in both directions is enough to tell a real picture from a blank
            // or nearly flat one.
            for (var y = 0; y < image.Height; y += 7)
            {
                for (var x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }

            Assert.True(colours.Count >= 16, $"{Path.GetFileName(path)} shows only {colours.Count} colours");

            // The score sits at the top middle of the view, laid out for a window of this shape.
            var viewWidth = MathF.Max(1080f, 1920f * size.Width / size.Height);
            // The view is 1920 high and at least 1080 wide. For 360x640 the width is 1080, for
            // 414x896 the computed 887 is raised to 1080, and for 800x600 it is 2560.
            var box = Rendering.Letterbox.Fit(size.Width, size.Height, viewWidth, 1920f);
            // These two turn view coordinates into pixels of the image by the letterbox's scale
            // and offset, dropping the fraction.
            int X(float viewX) => (int)(box.Offset.X + viewX * box.Scale);
            int Y(float viewY) => (int)(box.Offset.Y + viewY * box.Scale);
            var counts = new Dictionary<(byte, byte, byte), int>();
            var pixels = new List<(byte, byte, byte)>();
            // Samples every second pixel of an area 300 wide and 200 high in view units, centred
            // across the view.
            for (var y = Y(100); y < Y(300); y += 2)
            {
                for (var x = X(viewWidth / 2f - 150f); x < X(viewWidth / 2f + 150f); x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels.Add((c.R, c.G, c.B));
                    counts[(c.R, c.G, c.B)] = counts.GetValueOrDefault((c.R, c.G, c.B)) + 1;
                }
            }

            // The most frequent colour counts as the background, which holds as long as the digits
            // cover less of the area than what lies behind them.
            var background = counts.MaxBy(kv => kv.Value).Key;
            // The differences of the three channels are added up. A pixel 30 lower in each channel
            // reaches 90 and is not counted; one more step in any channel is.
            var ink = pixels.Count(p => Math.Abs(p.Item1 - background.Item1) + Math.Abs(p.Item2 - background.Item2) + Math.Abs(p.Item3 - background.Item3) > 90);
            // More than one sample in fifty must stand out. At a scale of one third the area gives
            // about 1700 samples, so more than 34 are needed.
            Assert.True(ink > pixels.Count / 50, $"{Path.GetFileName(path)}: {ink} of {pixels.Count} pixels where the score is differ from the background");
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, so they
            // are released even when a check fails.
            Raylib.UnloadImage(image);
        }
    }
}
