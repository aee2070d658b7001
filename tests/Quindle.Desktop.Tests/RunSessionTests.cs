/*
 * Drives RunSession frame by frame inside the test process, with its data kept in a temporary
 * directory. The session's constructor runs the assemble delegate, so components and the profile
 * can be reached as soon as it returns. A test then calls Step or StepBeforeAnother until Done,
 * and some go on to Finish or Crash. The static counter and GameManager.Instance refer to the
 * session built last, so a test has to read them after building its own.
 */
using System.Text.Json;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Running;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Desktop.Tests;

public sealed class RunSessionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-session-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// With frames left null there is no budget, and the caller needs another way to end its loop.
    /// The seed is fixed at 5, which the report test expects to read back.
    /// </summary>
    private LaunchOptions Options(int? frames = null, bool mute = false, string? report = null) =>
        new() { DataDirectory = Path.Combine(dir, "data"), Frames = frames, Mute = mute, ReportPath = report, Seed = 5 };

    /// <summary>
    /// Counts quit notifications and, when askToQuit is set, requests a quit in the update where
    /// frameCount is 3. Frames count from 1, so that is the third step.
    /// </summary>
    private sealed class QuitCounter : Component
    {
        public int quits;
        public bool askToQuit;

        protected override void Update()
        {
            if (askToQuit && scene.Time.frameCount == 3)
            {
                scene.RequestQuit();
            }
        }

        protected override void OnApplicationQuit() => quits++;
    }

    /// <summary>
    /// Static because the static Assemble fills it in. Each new session overwrites it, which works
    /// because xUnit runs the tests of one class one after another.
    /// </summary>
    private static QuitCounter? counter;

    private static void Assemble(Scene scene) => counter = scene.CreateObject("Counter").AddComponent<QuitCounter>();

    [Fact]
    public void The_frame_budget_ends_the_run_exactly()
    {
        var s = new RunSession(Options(frames: 4), Assemble, sink: null);
        var steps = 0;
        while (!s.Done)
        {
            s.Step();
            steps++;
        }

        Assert.Equal(4, steps);
        Assert.Equal(4, s.Host.Frames);
    }

    [Fact]
    public void A_scene_that_asks_to_quit_ends_the_run()
    {
        var s = new RunSession(Options(), Assemble, sink: null);
        counter!.askToQuit = true;
        // The limit of 100 frames keeps a lost quit request from looping forever; the check for 3
        // frames then fails instead.
        while (!s.Done && s.Host.Frames < 100)
        {
            s.Step();
        }

        Assert.Equal(3, s.Host.Frames);
    }

    [Fact]
    public void Finishing_sends_the_quit_notification_once_and_writes_the_report()
    {
        // Nothing here creates the out folder, so writing the report has to create it.
        var report = Path.Combine(dir, "out", "r.json");
        var s = new RunSession(Options(frames: 10, report: report), Assemble, sink: null);
        while (!s.Done)
        {
            s.Step();
        }

        // The second call must do nothing more: quits would otherwise reach 2.
        s.Finish(headless: true);
        s.Finish(headless: true);

        Assert.Equal(1, counter!.quits);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(10, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("liveObjects").GetInt32());
        Assert.Equal(5UL, doc.RootElement.GetProperty("seed").GetUInt64());
        Assert.Equal(Release.AppVersion.Text, doc.RootElement.GetProperty("version").GetString());
    }

    /// <summary>Fails a frame on request after half updating the profile, as a bug in the middle of a run's end would.</summary>
    private sealed class FailingFrame : Component
    {
        public bool failNow;

        protected override void Update()
        {
            if (failNow)
            {
                // The value 999 is set just before the throw, so it marks a half-done update.
                // Finding it on disk later would mean that the failed frame had been saved.
                Quindle.Profile.GameManager.Instance!.Save("gamesplayed", 999);
                throw new InvalidOperationException("broken on purpose");
            }
        }
    }

    [Fact]
    public void A_failed_frame_saves_the_last_consistent_profile_and_says_so_in_one_paragraph()
    {
        FailingFrame? fault = null;
        var options = Options() with { AutoplayMissRate = 1f, NoAds = true };
        // The fault component joins the complete game scene but stays idle until failNow is set,
        // so all earlier frames finish normally.
        var s = new RunSession(options, scene =>
        {
            GameEntry.Assemble(scene);
            fault = scene.CreateObject("Fault").AddComponent<FailingFrame>();
        }, sink: null);
        var profile = Quindle.Profile.GameManager.Instance!;
        // Autoplay with a miss rate of 1 lets games end without input. The cap of 18000 frames
        // stops the loop if they don't, and the next check then fails.
        while (profile.GamesPlayed < 2 && s.Host.Frames < 60 * 60 * 5)
        {
            s.Step();
        }

        Assert.Equal(2, profile.GamesPlayed);

        // A change after the last sync, in a frame that finished, is part of the consistent profile.
        profile.Save("mark", 7);
        // This step completes with mark already set, which makes 7 part of the last consistent
        // state before the failing step.
        s.Step();
        fault!.failNow = true;
        var failure = Assert.Throws<InvalidOperationException>(s.Step);
        var error = new StringWriter();

        Assert.Equal(ExitCodes.Failure, s.Crash(failure, error));

        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("broken on purpose", line);
        Assert.Contains(options.DataDirectory, line);
        Assert.DoesNotContain("   at ", error.ToString());
        // A new store reads the file from disk, so the live profile with its 999 cannot answer.
        // The fallbacks -1, 0 and -1 differ from the expected 2 and 7, so a missing entry shows
        // up.
        var stored = new Quindle.Engine.Storage.SaveFileStore(options.DataDirectory).Open("savegame.json");
        Assert.Equal(2, stored.Load("gamesplayed", -1));
        Assert.Equal(7, stored.Load("mark", 0));
        Assert.Equal(profile.HighScore, stored.Load("highscore", -1));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Mute_switches_the_sound_toggle_off_as_if_pressed(bool mute, float volume)
    {
        var s = new RunSession(Options(frames: 2, mute: mute), GameEntry.Assemble, sink: null);
        // The sound state is read after one of the two budgeted frames, while the run is still
        // going.
        s.Step();

        Assert.Equal(volume, s.Host.Scene.Audio.masterVolume);
        var toggle = s.Host.Find("/MainUi/Options/Sound")!.GetComponent<Quindle.Engine.UI.Toggle>()!;
        Assert.Equal(!mute, toggle.isOn);
        // The fallback is true, so in the muted case a false can come only from a stored value.
        Assert.Equal(!mute, Quindle.Profile.GameManager.Instance!.Load(Quindle.Profile.GameManager.SoundOnTag, true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_step_fills_the_render_list_when_something_draws(bool draws)
    {
        // The list is empty before the first step in both cases; only draws decides whether that
        // step fills it.
        var s = new RunSession(Options(frames: 1), Gallery.GalleryScene.Assemble, sink: null, draws);
        Assert.Empty(s.RenderList.World);

        s.Step();

        Assert.Equal(draws, s.RenderList.World.Count > 0);
        Assert.Equal(draws, s.RenderList.Screen.Count > 0);
    }
    // A sprite that stands at x = the frame's number, so a render list tells which frame it shows.
    private sealed class FrameMarker : Component
    {
        protected override void Update() => transform.position = new System.Numerics.Vector3(scene.Time.frameCount, 0f, 0f);
    }

    [Theory]
    [InlineData(6, false)] // the frame budget ends the run in a catch-up step
    [InlineData(null, true)] // the scene asks to quit in frame 3
    public void Catch_up_steps_leave_the_list_alone_but_the_run_s_last_frame_is_gathered(int? frames, bool quit)
    {
        var s = new RunSession(Options(frames: frames), scene =>
        {
            Assemble(scene);
            counter!.askToQuit = quit;
            var marker = scene.CreateObject("Marker");
            marker.AddComponent<SpriteRenderer>().sprite = new Sprite("marker", new System.Numerics.Vector2(1f, 1f));
            marker.AddComponent<FrameMarker>();
        }, sink: null);
        // Exactly one sprite may be in the world list, and its x translation is the number of the
        // frame that was gathered.
        float ShownFrame() => Assert.Single(s.RenderList.World).matrix.Translation.X;

        s.Step();
        Assert.Equal(1f, ShownFrame());
        s.StepBeforeAnother();
        Assert.Equal(1f, ShownFrame());
        // With a budget of 6, frames 2 to 5 leave the list showing 1, and frame 6 ends the run and
        // is gathered, so it shows 6. With the quit request the same happens at frame 3.
        while (!s.Done && s.Host.Frames < 100)
        {
            s.StepBeforeAnother();
        }

        Assert.Equal(frames ?? 3, s.Host.Frames);
        Assert.Equal(s.Host.Frames, ShownFrame());
    }
}
