/*
 * Checks the pause overlay: how it opens and closes, what stands still behind it, its volume
 * buttons and its quit button. Pause and Resume carry out each way by name, so one test body can
 * cover keys, clicks and focus loss. While paused, Host.Step still handles input but Host.Frames
 * stands still, and the comparisons rest on that difference. Snapshot writes the state of play as
 * text, and Play collects such texts over a whole session to compare one with pauses to one
 * without.
 */
using System.Text;
using Quindle.Engine;
using Quindle.Engine.Storage;
using Quindle.Engine.UI;
using Quindle.GameTests.Profile;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Ui;

public sealed class PauseTests
{
    /// <summary>
    /// Ends in a slash because ButtonAt appends the name of the control directly.
    /// </summary>
    private const string Panel = "/MainUi/Pause/Overlay/Panel/";

    private static PauseMenu Menu(GameFixture f) => f.Host.Get<PauseMenu>()!;

    private static Button ButtonAt(GameFixture f, string path) => f.Host.Find(Panel + path)!.GetComponent<Button>()!;

    /// <summary>How each way of pausing is done, and how each way of resuming.</summary>
    private static void Pause(GameFixture f, string how)
    {
        switch (how)
        {
            case "escape": f.Host.Press(Key.Escape); f.Host.Step(); break;
            case "p": f.Host.Press(Key.P); f.Host.Step(); break;
            case "start": f.Host.Press(Key.GamepadStart); f.Host.Step(); break;
            // A focus loss takes effect at once, whereas the keys need a step to be handled.
            case "focus": f.Host.Pause(true); break;
            // A misspelt way has to fail here, or a test would go on without having paused.
            default: throw new ArgumentException(how);
        }
    }

    private static void Resume(GameFixture f, string how)
    {
        switch (how)
        {
            case "escape": f.Host.Press(Key.Escape); break;
            case "p": f.Host.Press(Key.P); break;
            case "start": f.Host.Press(Key.GamepadStart); break;
            // Enter acts on whatever has the focus, so the focus is put on Resume first.
            case "enter": f.Scene.Ui.Focus.Focus(ButtonAt(f, "Resume")); f.Host.Press(Key.Enter); break;
            case "click": f.Host.TapAt(ButtonAt(f, "Resume").GetComponent<RectTransform>()!.GetCanvasRect().center); break;
            default: throw new ArgumentException(how);
        }

        // Shared by all the ways above, which only queue their input.
        f.Host.Step();
    }

    [Theory]
    [InlineData("escape", "escape")]
    [InlineData("p", "p")]
    [InlineData("start", "start")]
    [InlineData("focus", "enter")]
    [InlineData("escape", "click")]
    public void A_pause_stops_every_clock_ducks_the_music_and_waits_for_the_player(string pause, string resume)
    {
        using var f = new GameFixture();
        RunDriver.StartRun(f);
        var menu = Menu(f);
        var overlay = f.Host.Find("/MainUi/Pause/Overlay")!;
        Assert.False(overlay.activeSelf);

        Pause(f, pause);
        Assert.True(f.Scene.Paused);
        Assert.True(overlay.activeInHierarchy);
        // A new profile has both volumes at 100, so the music's level is the duck factor alone;
        // the effects are not ducked.
        Assert.Equal(PauseMenu.Duck, f.Scene.Audio.GetCategoryLevel("Music"));
        Assert.Equal(1f, f.Scene.Audio.GetCategoryLevel("Sfx"));

        var frames = f.Host.Frames;
        var time = f.Scene.Time.time;
        var state = Snapshot(f);
        var heroAt = f.Host.Get<Hero>()!.transform.position;

        // Taps and the focus coming back change nothing while the overlay waits.
        f.Host.Pause(false);
        // Ninety steps with a tap and a Space at 0, 20, 40, 60 and 80; none of them may reach the
        // hero or resume the run.
        for (var i = 0; i < 90; i++)
        {
            if (i % 20 == 0)
            {
                f.Host.Tap();
                f.Host.Press(Key.Space);
            }

            f.Host.Step();
        }

        Assert.True(f.Scene.Paused);
        // Frames counts frames of play, not calls of Step, so ninety steps leave it as it was.
        Assert.Equal(frames, f.Host.Frames);
        Assert.Equal(time, f.Scene.Time.time);
        Assert.Equal(heroAt, f.Host.Get<Hero>()!.transform.position);
        Assert.Equal(state, Snapshot(f));

        Resume(f, resume);
        Assert.False(f.Scene.Paused);
        Assert.False(overlay.activeSelf);
        Assert.Equal(1f, f.Scene.Audio.GetCategoryLevel("Music"));
        f.Host.Step();
        // The step that handled the resume advanced no frame; play goes on with the one after it.
        Assert.Equal(frames + 1, f.Host.Frames);
        // The focus coming back and the taps in between must not count as further pauses.
        Assert.Equal(1, f.Scene.Services.Get<RunStats>().Pauses);
        Assert.False(menu.IsPaused);
    }

    [Fact]
    public void On_the_main_screen_escape_quits_at_once_and_the_other_pause_keys_and_focus_loss_do_nothing()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);

        // These keys come first, because Escape asks to quit on this screen and would spoil the
        // check that they do nothing.
        foreach (var key in new[] { Key.P, Key.GamepadStart })
        {
            f.Host.Press(key);
            f.Host.Step();
        }

        f.Host.Pause(true);
        f.Host.Pause(false);
        f.Host.Step();
        Assert.False(f.Scene.Paused);
        Assert.False(f.Scene.QuitRequested);

        f.Host.Press(Key.Escape);
        f.Host.Step();
        Assert.True(f.Scene.QuitRequested);
        Assert.False(f.Scene.Paused);
    }

    [Fact]
    public void Escape_with_the_wardrobe_open_closes_it_and_only_the_next_one_quits()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);
        var wardrobe = f.Host.Get<PimpUi>()!;
        wardrobe.OnPimpShopBtnPressed();
        f.Host.RunFrames(20);
        Assert.True(wardrobe.gameObject.activeSelf);

        f.Host.Press(Key.Escape);
        f.Host.Step();
        // The panel takes some frames to close, so the test waits for it, up to 120 frames.
        Assert.True(f.Host.RunUntil(() => !wardrobe.gameObject.activeSelf, 120), "Escape did not close the wardrobe");
        Assert.False(f.Scene.QuitRequested);
        Assert.True(f.Host.Get<Hero>()!.waitAfterDead, "closing the wardrobe started a run");

        f.Host.Press(Key.Escape);
        f.Host.Step();
        Assert.True(f.Scene.QuitRequested);
    }

    [Fact]
    public void Quit_on_the_overlay_saves_the_profile_and_ends_the_program()
    {
        using var f = new GameFixture();
        RunDriver.StartRun(f);
        Pause(f, "escape");
        var file = Path.Combine(f.DataDirectory, "savegame.json");
        // No save exists yet, so the file found at the end was written by quitting.
        Assert.False(File.Exists(file));

        // Enter on Quit: the focus sits on Resume after a pause by key; Quit is the last control.
        Assert.Same(ButtonAt(f, "Resume"), f.Scene.Ui.Focus.Focused);
        f.Host.Press(Key.Tab);
        // Shift is held before the step that handles the queued Tab, which turns it into a step
        // backwards: from Resume, the first control, round to Quit, the last.
        f.Scene.Input.SetKeyHeld(Key.Shift, true);
        f.Host.Step();
        f.Scene.Input.SetKeyHeld(Key.Shift, false);
        Assert.Same(ButtonAt(f, "Quit"), f.Scene.Ui.Focus.Focused);
        f.Host.Press(Key.Enter);
        f.Host.Step();

        Assert.True(f.Scene.QuitRequested);
        // Read through a new store, so the key comes from the disk and not from the game's memory.
        Assert.True(new SaveFileStore(f.DataDirectory).Open("savegame.json").HasKey("pimpowned"));
    }

    [Fact]
    public void The_volumes_move_in_steps_of_ten_within_0_and_100_reach_the_mixer_and_survive_a_restart()
    {
        using var f = new GameFixture();
        RunDriver.StartRun(f);
        Pause(f, "escape");
        var music = f.Host.Find(Panel + "Music/Level")!.GetComponent<UiText>()!;
        var effects = f.Host.Find(Panel + "Effects/Level")!.GetComponent<UiText>()!;
        Assert.Equal("MUSIC 100%", music.text);

        // Twelve clicks down on the music: it stops at 0; three down and one up on the effects: 80.
        Click(f, "Music/Down", 12);
        Click(f, "Effects/Down", 3);
        Click(f, "Effects/Up", 1);
        // Two clicks up from 0 give 20. Had the twelve clicks down been counted on to -20, the
        // same two would only bring it back to 0.
        Click(f, "Music/Up", 1);
        Click(f, "Music/Up", 1);
        Assert.Equal("MUSIC 20%", music.text);
        Assert.Equal("EFFECTS 80%", effects.text);
        // The mixer gets volume times duck factor while paused; the ambience follows the music's
        // volume, the effects have their own and no ducking.
        Assert.Equal(0.2f * PauseMenu.Duck, f.Scene.Audio.GetCategoryLevel("Music"), 5);
        Assert.Equal(0.2f * PauseMenu.Duck, f.Scene.Audio.GetCategoryLevel("Ambience"), 5);
        Assert.Equal(0.8f, f.Scene.Audio.GetCategoryLevel("Sfx"), 5);

        Resume(f, "escape");
        Assert.Equal(0.2f, f.Scene.Audio.GetCategoryLevel("Music"), 5);

        // On disk at once, in a file of their own; the profile's file has no such keys.
        var onDisk = Settings.Open(new SaveFileStore(f.DataDirectory));
        Assert.Equal(20, onDisk.MusicVolume);
        Assert.Equal(80, onDisk.EffectsVolume);

        // A second game on the same folder stands for the restart.
        using var again = new GameFixture(dataDirectory: f.DataDirectory);
        again.Host.Step();
        Assert.Equal(0.2f, again.Scene.Audio.GetCategoryLevel("Music"), 5);
        Assert.Equal(0.8f, again.Scene.Audio.GetCategoryLevel("Sfx"), 5);
        Assert.False(new SaveFileStore(f.DataDirectory).Open("savegame.json").HasKey(Settings.MusicVolumeKey));
    }

    [Fact]
    public void Presses_on_the_overlay_are_no_inputs_of_the_run_and_its_replay_still_verifies()
    {
        using var f = new GameFixture(services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        // Attached before the run starts, so it hears each input from the first one on.
        using var recorder = new Quindle.Replays.ReplayRecorder(f.Host);
        var hero = RunDriver.StartRun(f);
        Pause(f, "escape");
        Click(f, "Music/Down", 2);
        Click(f, "Effects/Up", 1);
        Resume(f, "click");

        // Taps until the run ends, paused once more on the way by a focus loss.
        for (var i = 0; i < 3000 && !hero.dead; i++)
        {
            if (i == 10)
            {
                Pause(f, "focus");
                Resume(f, "enter");
            }

            // A tap on a fixed beat, whatever the floors are doing, until one kills the hero; the
            // limit of 3000 steps ends the loop if none does.
            if (i % 41 == 0)
            {
                f.Host.Tap();
            }

            f.Host.Step();
        }

        Assert.True(f.Host.RunUntil(() => recorder.Last != null, 120), "no replay was recorded");
        var replay = recorder.Last!;
        Assert.DoesNotContain(replay.Inputs, i => i.Kind == Quindle.Replays.ReplayInputKind.Control);
        // An empty recording would also hold no control inputs, so there must be taps in it for
        // the check above to mean anything.
        Assert.NotEmpty(replay.Inputs);
        Assert.Equal(2, f.Scene.Services.Get<RunStats>().Pauses);
        Assert.True(Quindle.Replays.ReplayVerifier.Verify(replay).Verified);

        // Watched again, the run is not paused by the window's focus loss: the viewer pauses replays.
        var folder = Path.Combine(f.DataDirectory, "watch");
        // The replay only matches in a game with the same seed and the same answer to whether a
        // video is available.
        var host = Quindle.Replays.ReplayVerifier.CreateHost(replay.Seed, folder, replay.Facts.VideoAvailable);
        using var playback = new Quindle.Replays.ReplayPlayback(host, replay);
        var focusLosses = 0;
        for (var i = 0; i < 20_000 && !playback.Finished; i++)
        {
            // Has to come before each Step, so that the recorded inputs are in place when the
            // frame runs.
            playback.BeforeStep();
            if (playback.Started && i % 10 == 0)
            {
                focusLosses++;
                host.Pause(true);
                host.Pause(false);
                Assert.False(host.Scene.Paused);
            }

            host.Step();
        }

        // Guards against a run too short to have met the focus losses it is meant to withstand.
        Assert.True(focusLosses > 3, $"the replay's run was over after {focusLosses} focus losses");
        Assert.Equal(replay.Result, playback.Outcome);
    }

    private static void Click(GameFixture f, string button, int times)
    {
        // Read once for all clicks, as the button stays where it is while the level changes.
        var at = ButtonAt(f, button).GetComponent<RectTransform>()!.GetCanvasRect().center;
        for (var i = 0; i < times; i++)
        {
            f.Host.TapAt(at);
            // One step for each tap, so that each counts as a click of its own.
            f.Host.Step();
        }
    }

    /// <summary>
    /// The same taps at the same game frames, one session straight through and one paused
    /// several times on the way (by each key and by focus loss), give the same runs.
    /// </summary>
    [Fact]
    public void A_pause_never_changes_the_outcome_of_a_run()
    {
        var straight = Play(pauses: false);
        var paused = Play(pauses: true);

        Assert.True(straight.Score > 0, "the taps broke no floor; the comparison would show nothing");
        Assert.Equal(straight.Trace, paused.Trace);
        Assert.Equal(straight.Score, paused.Score);
        // Four is the number of ways to pause, which take turns.
        Assert.True(paused.Pauses >= 4, $"only {paused.Pauses} pauses happened");
    }

    /// <summary>
    /// Plays one session of 2400 game frames from a fixed seed and returns its trace, a figure for
    /// progress and the number of pauses. The tap schedule is the same with and without pauses.
    /// </summary>
    private static (string Trace, int Score, int Pauses) Play(bool pauses)
    {
        using var f = new GameFixture(seed: 23, services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        var trace = new StringBuilder();
        string[] ways = ["escape", "p", "start", "focus"];
        var next = 0;
        // Counted in game frames rather than steps, so time spent paused does not shift the taps.
        while (f.Host.Frames < 2400)
        {
            var frame = f.Host.Frames;
            // Taps fall on frames 5, 42, 79 and so on.
            if (frame % 37 == 5)
            {
                f.Host.Tap();
            }

            // Pauses are due at frames 150, 450 and on to 2250. None of these leaves 5 when
            // divided by 37 (150 leaves 2, 450 leaves 6), so a pause never falls on a frame with a
            // tap.
            if (pauses && frame % 300 == 150 && Menu(f).InRun)
            {
                var way = ways[next++ % ways.Length];
                Pause(f, way);
                if (f.Scene.Paused)
                {
                    // The length grows with each pause, 26 steps for the first and 27 for the
                    // second, so that no single length is all that gets tested.
                    f.Host.RunFrames(25 + next);
                    // Brings the window's focus back before resuming; that alone does not end the
                    // pause.
                    f.Host.Pause(false);
                    // Losing the focus has no matching way to resume, so Enter on the Resume
                    // button takes its place.
                    Resume(f, way == "focus" ? "enter" : way);
                }

                // Back to the top to read the frame again and check it for a tap before play moves
                // on.
                continue;
            }

            f.Host.Step();
            if (f.Host.Frames % 20 == 0)
            {
                trace.Append(Snapshot(f)).Append('\n');
            }
        }

        var stats = f.Scene.Services.Get<RunStats>();
        // The sum is above 0 only if the session scored or broke something, which is all the
        // caller needs to rule out an idle one.
        return (trace.ToString(), stats.BestScore + stats.FloorsBroken, stats.Pauses);
    }

    /// <summary>What play is made of at this moment: the frame, the hero, the tower, the score and the fever.</summary>
    private static string Snapshot(GameFixture f)
    {
        var game = f.Host.Get<Game>()!;
        var hero = f.Host.Get<Hero>()!;
        var sb = new StringBuilder();
        // The "R" format writes a float so that it reads back as the same value; rounded text
        // could hide a small drift between two sessions.
        sb.Append(f.Host.Frames).Append(' ').Append(hero.transform.position).Append(' ').Append(hero.dead)
            .Append(' ').Append(f.Host.Get<ScoreUI>()!.score).Append(' ').Append(game.currentFeverPoints.ToString("R"));
        foreach (var floor in game.floorList)
        {
            // The first child's sideways position tells how far the floor's moving part has come.
            sb.Append(' ').Append(floor.number).Append('@').Append(floor.transform.GetChild(0).localPosition.X.ToString("R"));
        }

        return sb.ToString();
    }
}
