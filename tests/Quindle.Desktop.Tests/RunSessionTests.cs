using System.Text.Json;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Running;
using Quindle.Engine;

namespace Quindle.Desktop.Tests;

public sealed class RunSessionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-session-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private LaunchOptions Options(int? frames = null, bool mute = false, string? report = null) =>
        new() { DataDirectory = Path.Combine(dir, "data"), Frames = frames, Mute = mute, ReportPath = report, Seed = 5 };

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
        while (!s.Done && s.Host.Frames < 100)
        {
            s.Step();
        }

        Assert.Equal(3, s.Host.Frames);
    }

    [Fact]
    public void Finishing_sends_the_quit_notification_once_and_writes_the_report()
    {
        var report = Path.Combine(dir, "out", "r.json");
        var s = new RunSession(Options(frames: 10, report: report), Assemble, sink: null);
        while (!s.Done)
        {
            s.Step();
        }

        s.Finish(headless: true);
        s.Finish(headless: true);

        Assert.Equal(1, counter!.quits);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(10, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("liveObjects").GetInt32());
        Assert.Equal(5UL, doc.RootElement.GetProperty("seed").GetUInt64());
        Assert.Equal(Release.AppVersion.Text, doc.RootElement.GetProperty("version").GetString());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Mute_switches_the_sound_toggle_off_as_if_pressed(bool mute, float volume)
    {
        var s = new RunSession(Options(frames: 2, mute: mute), GameEntry.Assemble, sink: null);
        s.Step();

        Assert.Equal(volume, s.Host.Scene.Audio.masterVolume);
        var toggle = s.Host.Find("/MainUi/Options/Sound")!.GetComponent<Quindle.Engine.UI.Toggle>()!;
        Assert.Equal(!mute, toggle.isOn);
        Assert.Equal(!mute, Quindle.Profile.GameManager.Instance!.Load(Quindle.Profile.GameManager.SoundOnTag, true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_step_fills_the_render_list_when_something_draws(bool draws)
    {
        var s = new RunSession(Options(frames: 1), Gallery.GalleryScene.Assemble, sink: null, draws);
        Assert.Empty(s.RenderList.World);

        s.Step();

        Assert.Equal(draws, s.RenderList.World.Count > 0);
        Assert.Equal(draws, s.RenderList.Screen.Count > 0);
    }
}
