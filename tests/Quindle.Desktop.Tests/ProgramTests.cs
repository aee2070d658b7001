/*
 * Starts the built program as a child process and judges it from outside: by its exit code, its
 * error text, and the screenshot, JSON report or draw stream it leaves behind. QuindleProcess.Run
 * covers starts that end by themselves, through a frame limit or an error; RunScript covers those
 * that need clicks or keys sent to the window by xdotool. Screenshots are read back with raylib
 * and sampled at known places through the AssertColour helpers. Each test case has its own
 * temporary folder, and passes a data folder inside it wherever the program gets far enough to
 * need one.
 */
using System.Text.Json;
using Quindle.Desktop.Gallery;
using Raylib_cs;
using Color = Quindle.Engine.Color;

namespace Quindle.Desktop.Tests;

/// <summary>The built program, run as a separate process.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_window_opens_runs_the_game_and_writes_a_screenshot()
    {
        var shot = Path.Combine(dir, "game.png");
        // The fixed seed and frame count make the run end by itself at a comparable point; the
        // data folder doesn't exist yet, so no earlier save plays a part.
        var r = QuindleProcess.Run(["--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--seed", "3"], window: true);

        // The exit code comes first because its message carries the program's own output, which
        // says more than a missing file would.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Error);
        // LoadImage returns memory that the garbage collector doesn't manage, so the finally block
        // has to unload it even when an assertion throws.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1080, 1920), (image.Width, image.Height));

            // A frame of one flat colour means nothing was drawn over the background.
            var colours = new HashSet<(byte, byte, byte)>();
            // A grid 60 pixels apart, starting at 10: 32 rows of 18 columns, so 576 samples stand
            // for the two million pixels.
            for (var y = 10; y < image.Height; y += 60)
            {
                for (var x = 10; x < image.Width; x += 60)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }

            // Colours are compared exactly, so shades along a gradient or a smoothed edge count
            // separately towards the eight.
            Assert.True(colours.Count >= 8, $"the frame shows only {colours.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The same places are checked after one frame and after 120: the very first frame must already
    /// be complete, and movement must not carry anything away from its sampled point.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(120)]
    public void The_gallery_is_drawn_where_its_scene_puts_things(int frames)
    {
        var shot = Path.Combine(dir, "gallery.png");
        var r = QuindleProcess.Run(["--gallery", "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], window: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Error);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1080, 1920), (image.Width, image.Height));

            // Pixels are sampled where the gallery puts things: world (x, y) sits at
            // canvas (540 + 192 x, 960 - 192 y) for a camera at the origin showing 10 units.
            static (int X, int Y) Canvas(float x, float y) => ((int)(540 + 192 * x), (int)(960 - 192 * y));
            var bg = GalleryScene.Background;
            AssertColour(image, 8, 100, bg.r, bg.g, bg.b, "background, left edge");
            // The strip is partly transparent, so the expected colour is the background moved
            // towards the opaque strip colour by the strip's alpha.
            var strip = Color.Lerp(bg, GalleryInterface.StripColor.WithAlpha(1f), GalleryInterface.StripColor.a);
            AssertColour(image, 540, 18, strip.r, strip.g, strip.b, "the interface's plain strip over the background");
            AssertColour(image, (150, 1080), ToRgb(GalleryInterface.ButtonColor), "the button's left end");
            AssertColour(image, (835, 1080), ToRgb(GalleryInterface.ToggleOnColor), "the toggle's knob");
            AssertColour(image, Canvas(-0.63f, 2.6f), 0xED553B, "centre of the red disc");
            // The sample lies 0.42 units above the box's centre: Canvas(-1.9, 3.02) gives pixel
            // (175, 380).
            AssertColour(image, Canvas(-1.9f, 2.6f + 0.42f), 0xF2B134, "top of the orange rounded box");
            AssertColour(image, Canvas(0.63f + 0.44f, 2.6f), 0x3CAEA3, "the ring's band");
            // The gap is sampled 0.3 units from the ring's centre, while the band above was
            // sampled at 0.44; a ring filled in by mistake would show its own colour here.
            AssertColour(image, Canvas(0.63f + 0.3f, 2.6f), 0x1B2A49, "the hole between ring and ellipse");
            AssertColour(image, Canvas(1.25f, 0.7f + 0.5f), 0xFFC857, "the face's forehead (above its eyes whichever way it bobs)");

            // The upper half of the tallest letters of the title is white.
            var whites = 0;
            // The title's row is y = 960 - 192 * 4.1, cut to 172; the loop scans the 500 pixels
            // from x = 290 to 789 along it.
            var (tx, ty) = Canvas(0f, 4.1f);
            for (var x = tx - 250; x < tx + 250; x++)
            {
                var c = Raylib.GetImageColor(image, x, ty);
                // Only nearly pure white counts, so the blended pixels at the edges of the letters
                // are left out.
                whites += c.R > 240 && c.G > 240 && c.B > 240 ? 1 : 0;
            }

            // A count is used because the exact place of each stroke depends on the font's shapes;
            // more than 40 of 500 shows that letters are there.
            Assert.True(whites > 40, $"the title row has only {whites} white pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_press_in_a_letterboxed_window_reaches_the_control_under_it()
    {
        // The screenshot is taken when the frame limit ends the run, so the 420 frames have to
        // outlast the search for the window, the second of waiting and the press. Too low a limit
        // would end the program before the click arrives.
        var shot = Path.Combine(dir, "pressed.png");

        // A narrow window: the view is scaled by 400/1080 and sits 124.4 px down. The
        // toggle's knob is at view (835, 1080), so at window (309, 524).
        var script = $$"""
            "$DOTNET" "$QUINDLE" --gallery --window 400x960 --frames 420 --screenshot '{{shot}}' --data-dir '{{Path.Combine(dir, "data")}}' &
            app=$!
            win=$(timeout 60 xdotool search --sync --name '^Quindle$' | head -n 1)
            sleep 1
            # Held for a while: on a loaded machine a frame can take longer than a quick click.
            xdotool mousemove --window "$win" 309 524 mousedown 1 sleep 0.6 mouseup 1
            wait $app
            """;
        var r = QuindleProcess.RunScript(script);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // Turns view coordinates into screenshot pixels whatever the image's width. One factor
            // serves both axes, since the view keeps its shape.
            var k = image.Width / 1080f;
            // The gallery test finds the knob's colour at this same view point while the toggle is
            // on, so the grey track here means that the press was received and switched it off.
            var track = Raylib.GetImageColor(image, (int)(835 * k), (int)(1080 * k));

            // The toggle turned off: its knob is gone and the grey track shows.
            Assert.True(Math.Abs(track.R - 0x5C) < 12 && Math.Abs(track.G - 0x67) < 12 && Math.Abs(track.B - 0x7D) < 12,
                $"the knob's place shows ({track.R}, {track.G}, {track.B}), not the track\n{r.Error}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The key is sent up to eight times, and the loop stops as soon as the program has gone. A
    /// program that ignores Escape is killed after 60 seconds, so the test fails on the exit code
    /// instead of hanging.
    /// </summary>
    [Fact]
    public void Escape_quits_with_exit_0_and_the_report_written()
    {
        var report = Path.Combine(dir, "esc.json");

        // No frame limit: only Escape ends this run.
        var script = $$"""
            "$DOTNET" "$QUINDLE" --gallery --report '{{report}}' --data-dir '{{Path.Combine(dir, "data")}}' &
            app=$!
            win=$(timeout 60 xdotool search --sync --name '^Quindle$' | head -n 1)
            sleep 1
            ( sleep 60; kill $app ) >/dev/null 2>&1 &
            # Pressed again every two seconds until the program has gone: a loaded machine may miss one.
            for i in 1 2 3 4 5 6 7 8; do
                kill -0 $app 2>/dev/null || break
                xdotool keydown --window "$win" Escape sleep 0.5 keyup --window "$win" Escape 2>/dev/null
                sleep 2
            done
            dog=$!
            wait $app
            code=$?
            kill $dog 2>/dev/null
            exit $code
            """;
        var r = QuindleProcess.RunScript(script);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // At least one frame must have been counted, which shows that the report was filled in
        // from a real run that Escape ended.
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.False(doc.RootElement.GetProperty("headless").GetBoolean());
    }

    [Fact]
    public void Quick_clicks_and_key_presses_released_before_the_next_frame_each_reach_the_game()
    {
        var report = Path.Combine(dir, "quick.json");
        // The script creates this file only if the program is still running after Escape, which
        // means a run was paused. The test reads it afterwards to know how many keys leaving took.
        var marker = Path.Combine(dir, "paused");

        // xdotool's click and key send the press and its release at once, so both land in the same event poll.
        // No continue offer: one would open with its button focused, and Enter would take it instead of tapping.
        var script = $$"""
            "$DOTNET" "$QUINDLE" --mute --no-ads --report '{{report}}' --data-dir '{{Path.Combine(dir, "data")}}' &
            app=$!
            win=$(timeout 60 xdotool search --sync --name '^Quindle$' | head -n 1)
            sleep 3
            ( sleep 60; kill $app ) >/dev/null 2>&1 &
            dog=$!
            xdotool mousemove --window "$win" 270 700
            for i in 1 2 3 4; do xdotool click --window "$win" 1; sleep 0.3; done
            for i in 1 2 3; do xdotool key --window "$win" space; sleep 0.3; done
            xdotool key --window "$win" Return
            sleep 0.5
            # Escape quits on the main screen; during a run it pauses, and Quit on the overlay
            # (Shift+Tab from Resume) ends the program.
            xdotool key --window "$win" Escape
            sleep 1.5
            if kill -0 $app 2>/dev/null; then
                echo paused > '{{marker}}'
                xdotool keydown --window "$win" shift keydown --window "$win" Tab sleep 0.2 keyup --window "$win" Tab keyup --window "$win" shift
                sleep 0.7
                xdotool key --window "$win" Return
            fi
            wait $app
            code=$?
            kill $dog 2>/dev/null
            exit $code
            """;
        var r = QuindleProcess.RunScript(script);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;

        // Four clicks are four pointer presses. The keys are four key presses (three Space, one
        // Enter), and Escape (with Tab and Enter when it paused a run) the keys that ended the
        // program. Whether a key also taps the game depends on what it found (a focused control,
        // the pause), so only the clicks and the keys are counted exactly.
        var leaving = File.Exists(marker) ? 3 : 1;
        Assert.Equal(4, root.GetProperty("pointerPresses").GetInt64());
        Assert.Equal(4 + leaving, root.GetProperty("keyPresses").GetInt64());
        // Only a lower bound: the four clicks are certain to press, and keys may add to them.
        Assert.True(root.GetProperty("presses").GetInt64() >= 4);
    }

    /// <summary>
    /// Packs a colour as 0xRRGGBB and drops its alpha. Channels must lie between 0 and 1, since a
    /// larger one would spill into its neighbour. For example (1, 0.5, 0) gives 255, 128 and 0, so
    /// 0xFF8000.
    /// </summary>
    private static uint ToRgb(Quindle.Engine.Color c) =>
        ((uint)MathF.Round(c.r * 255) << 16) | ((uint)MathF.Round(c.g * 255) << 8) | (uint)MathF.Round(c.b * 255);

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 for the overload below: 0xED553B becomes 237, 85
    /// and 59, each divided by 255.
    /// </summary>
    private static void AssertColour(Image image, (int X, int Y) at, uint rgb, string what) =>
        AssertColour(image, at.X, at.Y, ((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, what);

    private static void AssertColour(Image image, int x, int y, float r, float g, float b, string what)
    {
        var c = Raylib.GetImageColor(image, x, y);
        // Each channel may differ by less than 12 of 255, which leaves room for rounding and
        // blending; alpha isn't compared.
        var close = Math.Abs(c.R - r * 255) < 12 && Math.Abs(c.G - g * 255) < 12 && Math.Abs(c.B - b * 255) < 12;
        Assert.True(close, $"{what} at ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about ({r * 255:0}, {g * 255:0}, {b * 255:0})");
    }

    [Fact]
    public void The_recorded_draw_stream_holds_every_drawn_frame_with_textures_it_defines()
    {
        var stream = Path.Combine(dir, "draws.qdrw");
        var report = Path.Combine(dir, "r.json");
        // 300 steps: the frame figures leave out the first 120 drawn frames, and on a loaded
        // machine catch-up steps make fewer frames than steps.
        var r = QuindleProcess.Run(["--window", "540x960", "--frames", "300", "--autoplay", "--seed", "3", "--record-draws", stream, "--report", report, "--data-dir", Path.Combine(dir, "data")], window: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var drawn = doc.RootElement.GetProperty("drawnFrames").GetInt32();
        // Both medians need enough drawn frames to exist, so the message gives the number drawn to
        // tell a slow machine from a missing figure.
        Assert.True(doc.RootElement.TryGetProperty("frameMicrosMedian", out _) && doc.RootElement.TryGetProperty("stepMicrosMedian", out _), $"the report has no whole-frame or step figure ({drawn} frames drawn)");
        Rendering.DrawStream.Recording recording;
        using (var file = File.OpenRead(stream))
        {
            recording = Rendering.DrawStream.Read(file);
        }

        // The report and the stream are written separately, so equal counts show that no drawn
        // frame was left out of the recording or added to it.
        Assert.Equal(drawn, recording.Frames.Count);
        // The ids a batch may use: the textures defined in the stream and the plain white one,
        // with 0 standing in when the stream names no white texture.
        var known = recording.Textures.Select(t => t.Id).Append(recording.WhiteTexture ?? 0).ToHashSet();
        foreach (var t in recording.Textures)
        {
            // Grey with alpha takes two bytes a pixel, and other formats are taken as four. This
            // is a lower bound because smaller mipmap levels may follow the full-size picture.
            Assert.True(t.Data.Length >= t.Width * t.Height * (t.Format == (int)PixelFormat.UncompressedGrayAlpha ? 2 : 4), $"texture {t.Id} holds too few bytes");
        }

        foreach (var f in recording.Frames)
        {
            Assert.True(f.Presented);
            // The window is half the size of the target: the game is drawn at 1080x1920 whatever
            // size is asked for on the command line.
            Assert.Equal((540, 960), (f.WindowWidth, f.WindowHeight));
            Assert.Equal((1080, 1920), (f.TargetWidth, f.TargetHeight));
            Assert.NotEmpty(f.Batches);
            foreach (var b in f.Batches)
            {
                // Four vertices a quad; a length that differs would shift everything read after
                // this batch's vertices.
                Assert.Equal(b.Quads * 4 * Rendering.DrawStream.VertexBytes, b.Vertices.Length);
                Assert.All(b.RunTextures, id => Assert.Contains(id, known));
                Assert.Equal(0, b.RunStarts[0]);
                // Each run reaches from its start to the next one's, and the last to the end of
                // the batch. Starts that rise strictly from 0 and stay below the quad count leave
                // no gap and no empty run: 0, 3, 7 in 10 quads are runs of 3, 4 and 3.
                Assert.True(b.RunStarts.Zip(b.RunStarts.Skip(1)).All(p => p.First < p.Second) && b.RunStarts[^1] < b.Quads, "runs out of order");
            }
        }
    }

    [Fact]
    public void A_headless_draw_stream_is_explained_not_written()
    {
        var stream = Path.Combine(dir, "none.qdrw");
        var r = QuindleProcess.Run(["--headless", "--frames", "5", "--record-draws", stream, "--data-dir", Path.Combine(dir, "data")]);

        // Asking for something a headless run can't give is only a warning, so the exit code stays
        // 0.
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("no draw stream", r.Error);
        // An empty file is accepted, since opening the path may create it; only written content
        // fails.
        Assert.False(File.Exists(stream) && new FileInfo(stream).Length > 0);
    }

    [Fact]
    public void A_headless_run_writes_a_report_with_the_run_figures()
    {
        var report = Path.Combine(dir, "r.json");
        var r = QuindleProcess.Run(["--headless", "--frames", "600", "--report", report, "--data-dir", Path.Combine(dir, "data")]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        // Without a window the frame limit is met exactly, so the count must equal the 600 asked
        // for.
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        // Zero is a valid figure here. The line mainly shows that the property is there and is a
        // number, as GetProperty throws when it is missing.
        Assert.True(root.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        Assert.True(root.GetProperty("liveObjects").GetInt32() > 0);
        Assert.True(root.GetProperty("headless").GetBoolean());
    }

    [Fact]
    public void A_headless_screenshot_is_explained_not_written()
    {
        var shot = Path.Combine(dir, "none.png");
        var r = QuindleProcess.Run(["--headless", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")]);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("headless", r.Error);
        // Stricter than for the draw stream: not even an empty file may be left.
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// The first row names a display that must not exist on the machine, the second names none at
    /// all; each has its own wording in the error.
    /// </summary>
    [Theory]
    [InlineData(":77", "':77' cannot be opened")]
    [InlineData("", "no display")]
    public void A_window_that_cannot_open_exits_1_and_says_why(string display, string reason)
    {
        // DISPLAY chooses the X server on Linux, so elsewhere the case returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var r = QuindleProcess.Run(["--frames", "5", "--data-dir", Path.Combine(dir, "data")], environment: new Dictionary<string, string> { ["DISPLAY"] = display });

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Error}");
        Assert.Contains("could not open its window", r.Error);
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_exits_1_and_says_why()
    {
        // A folder can't be made beneath a plain file, whoever runs the test; a folder with its
        // permissions removed wouldn't stop the root user.
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "");
        var r = QuindleProcess.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(file, "sub")]);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot be used", r.Error);
    }

    /// <summary>
    /// A value out of range, a value that can't be read and an unknown option must all end the same
    /// way. Code 2 tells a wrong command line from the failures while starting, which exit with 1.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-3")]
    [InlineData("--window", "big")]
    [InlineData("--bogus")]
    public void A_bad_option_exits_2_with_the_usage(params string[] args)
    {
        var r = QuindleProcess.Run(args);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Error);
    }
}
