/*
 * Plays the built program through a shell script that sends xdotool key events to its window, then
 * judges the run by its exit code, its JSON report and the files in its data folder. One test
 * walks the wardrobe, the pause overlay and Quit; the other starts the program twice over the same
 * data folder to see full screen remembered. The scripts depend on their order and pauses: each
 * key acts on whatever has the focus after the one before it.
 */
using System.Text.Json;
using Quindle.Engine;
using Quindle.Engine.Storage;

namespace Quindle.Desktop.Tests;

/// <summary>The real program in a window, played with the keyboard alone.</summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-keys-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Keys_alone_open_the_wardrobe_start_a_run_pause_resume_and_quit_from_the_overlay()
    {
        var report = Path.Combine(dir, "keys.json");
        var data = Path.Combine(dir, "data");

        // Each key is held briefly, with time between keys for a loaded machine's frames.
        var script = $$"""
            "$DOTNET" "$QUINDLE" --report '{{report}}' --data-dir '{{data}}' --no-ads --seed 4 &
            app=$!
            win=$(timeout 60 xdotool search --sync --name '^Quindle$' | head -n 1)
            ( sleep 90; kill $app ) >/dev/null 2>&1 &
            dog=$!
            sleep 1.5
            press() { xdotool keydown --window "$win" "$1" sleep 0.15 keyup --window "$win" "$1"; sleep 0.7; }
            # The wardrobe button is the third control on the main screen; its panel opens on Enter
            # with the focus on its close button, which Enter presses.
            press Tab; press Right; press Right; press Return; press Return
            # A run, paused and resumed, paused again; Shift+Tab from Resume reaches Quit.
            press space; sleep 1
            press Escape; sleep 1; press Escape; sleep 0.5
            press Escape
            xdotool keydown --window "$win" shift keydown --window "$win" Tab sleep 0.15 keyup --window "$win" Tab keyup --window "$win" shift
            sleep 0.7
            press Return
            wait $app
            code=$?
            kill $dog 2>/dev/null
            exit $code
            """;
        var r = QuindleProcess.RunScript(script);

        // The script passes on the program's own exit code. If the keys fail to end the run, the
        // script's background timer kills the program after 90 seconds, which gives a nonzero code
        // instead of a hang.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("wardrobeOpens").GetInt32());
        // Three Escapes make two pauses: the first pauses, the second resumes and the third pauses
        // again.
        Assert.Equal(2, root.GetProperty("pauses").GetInt32());

        // The run was left from the overlay, not finished; the window's size was remembered beside the save file.
        Assert.Equal(0, root.GetProperty("runsFinished").GetInt32());
        // Opens the same data folder the program used, so the settings are read back as a later
        // start would find them.
        var settings = Settings.Open(new SaveFileStore(data));
        Assert.NotNull(settings.WindowSize);
        Assert.True(File.Exists(Path.Combine(data, "savegame.json")));
    }

    [Fact]
    public void Alt_Enter_switches_to_full_screen_without_a_tap_and_the_next_start_remembers_it()
    {
        var report = Path.Combine(dir, "alt.json");
        var data = Path.Combine(dir, "data");
        var geometry = Path.Combine(dir, "geometry");
        // With two dollar signs only double braces are filled in by C#, so the single braces of
        // the shell functions stay as they are. The argument of start numbers the report, so the
        // second start doesn't overwrite the first one's; quit stops the script with the program's
        // code if that isn't zero.
        var script = $$"""
            start() {
                "$DOTNET" "$QUINDLE" --report "{{report}}-$1" --data-dir '{{data}}' &
                app=$!
                win=$(timeout 60 xdotool search --sync --name '^Quindle$' | head -n 1)
                sleep 1.5
            }
            quit() {
                xdotool keydown --window "$win" Escape sleep 0.15 keyup --window "$win" Escape
                wait $app || exit $?
            }
            start 1
            xdotool keydown --window "$win" alt keydown --window "$win" Return sleep 0.15 keyup --window "$win" Return keyup --window "$win" alt
            sleep 1.5
            xdotool getwindowgeometry --shell "$win" > '{{geometry}}-1'
            quit
            start 2
            xdotool getwindowgeometry --shell "$win" > '{{geometry}}-2'
            quit
            """;
        var r = QuindleProcess.RunScript(script);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        // Only the first start is sent Alt+Enter, so the second can be full screen only through
        // what was saved.
        foreach (var n in new[] { 1, 2 })
        {
            var shell = File.ReadAllText(geometry + "-" + n);
            // These are the figures of the screen the script runs on; a display of another size
            // would fail here.
            Assert.True(shell.Contains("WIDTH=1280") && shell.Contains("HEIGHT=1080"), $"start {n}: the window is not full screen\n{shell}");
        }

        // Alt+Enter tapped nothing and reached the game as no key: the one key was the Escape that ended it.
        using var doc = JsonDocument.Parse(File.ReadAllText(report + "-1"));
        Assert.Equal(0, doc.RootElement.GetProperty("presses").GetInt64());
        Assert.Equal(1, doc.RootElement.GetProperty("keyPresses").GetInt64());
        var settings = Settings.Open(new SaveFileStore(data));
        Assert.True(settings.Fullscreen);
        // The remembered size is that of the plain window, not the 1280 by 1080 it had in full
        // screen when it closed.
        Assert.Equal((540, 960), settings.WindowSize);
    }
}
