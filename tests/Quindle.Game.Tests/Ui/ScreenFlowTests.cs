/*
 * Plays the game through a GameFixture, frame by frame, and checks what the player would see and
 * hear: active controls, title parts, colours, click pitch and mixer volume. Input goes in as a
 * tap and takes effect in the Step or RunFrames that follows, so assertions come only after the
 * frame has run. The flow test moves from menu to run to game over and back, while the toggle
 * tests seed a profile folder before the fixture opens it.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.GameTests.Profile;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Ui;

public sealed class ScreenFlowTests
{
    /// <summary>
    /// Tap positions handed to TapAt. They must lie over the two controls, so moving either control
    /// in the layout means changing them here too.
    /// </summary>
    private static readonly Vector2 LightToggle = new(170f, 1770f);
    private static readonly Vector2 SoundButton = new(540f, 1770f);
    /// <summary>
    /// Painted on the images before a switch, so a colour that was never rewritten shows up as a
    /// mismatch.
    /// </summary>
    private static readonly Color Marker = new(1f, 0f, 1f, 1f);

    /// <summary>
    /// With no rewarded video on offer, game over leads to the main screen without the continue
    /// panel opening.
    /// </summary>
    private static GameFixture NoVideo(string? dir = null) =>
        new(11, dir, s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));

    private static bool MainControlsShown(MainUi ui) =>
        ui.toggle.gameObject.activeSelf && ui.pimpShopBtn.gameObject.activeSelf && ui.options.gameObject.activeSelf;

    /// <summary>
    /// Not the negation of MainControlsShown: when only some of the three controls are active, both
    /// return false.
    /// </summary>
    private static bool MainControlsHidden(MainUi ui) =>
        !ui.toggle.gameObject.activeSelf && !ui.pimpShopBtn.gameObject.activeSelf && !ui.options.gameObject.activeSelf;

    private static bool TitleShown(MainUi ui) =>
        ui.title.quindleTitle.gameObject.activeSelf && ui.title.titleBreak.gameObject.activeSelf;

    /// <summary>
    /// Only live, active objects at the scene root count, so one of the same name under a parent is
    /// ignored, as is a copy that has been destroyed.
    /// </summary>
    private static int ExplosionCopies(Scene scene)
    {
        var n = 0;
        foreach (var r in scene.Roots)
        {
            if (r.IsAlive && r.name == "TitleExplode" && r.activeSelf)
            {
                n++;
            }
        }

        return n;
    }

    [Fact]
    public void A_run_goes_from_the_main_screen_through_pre_game_and_game_over_back_to_the_main_screen()
    {
        using var f = NoVideo();
        // The menu needs two frames: MainUi.started is still false after the first and true after
        // the second.
        f.Host.RunFrames(2);
        var ui = RunDriver.Ui(f);
        var score = f.Host.Get<ScoreUI>()!;
        Assert.True(MainControlsShown(ui));
        Assert.True(TitleShown(ui));
        Assert.False(ui.pimpUi.gameObject.activeSelf);
        Assert.False(ui.continuePanel.gameObject.activeSelf);
        Assert.Equal(0, ExplosionCopies(f.Scene));

        // The tap that starts a run: at the end of its frame the title breaks and the controls go.
        f.Host.Tap();
        f.Host.Step();
        Assert.True(MainControlsHidden(ui));
        Assert.False(TitleShown(ui));
        Assert.False(ui.title.sun.gameObject.activeSelf);
        Assert.Equal(1, ExplosionCopies(f.Scene));
        Assert.Single(SoundProbe.Playing(f.Scene.Audio, "BreakTitle"));
        // The tap only leaves the menu; scoring begins with the first slam below.
        Assert.False(score.Ingame);

        var hero = f.Host.Get<Hero>()!;
        // Slamming has to wait until the hero is ready. The limit of 240 frames is four seconds at
        // 60 frames a second, and running out fails the test.
        Assert.True(f.Host.RunUntil(() => RunDriver.Ready(hero), 240));
        RunDriver.Arrange(f, 1);
        RunDriver.Slam(f);
        Assert.True(score.Ingame);
        Assert.True(MainControlsHidden(ui));

        // The burst has played out and removed itself.
        f.Host.RunFrames(180);
        Assert.Equal(0, ExplosionCopies(f.Scene));

        // Game over leaves the controls hidden; the main screen brings them back 0.6 s later.
        RunDriver.Slam(f);
        Assert.True(hero.dead);
        Assert.Equal(1, GameManager.Instance!.GamesPlayed);
        // 30 frames are 0.5 s, just short of the 0.6 s delay; the 15 further down make 0.75 s,
        // just past it.
        f.Host.RunFrames(30);
        Assert.True(MainControlsHidden(ui));
        Assert.False(TitleShown(ui));
        f.Host.RunFrames(15);
        Assert.True(MainControlsShown(ui));
        Assert.True(TitleShown(ui));
        Assert.False(ui.continuePanel.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_sets_the_light_toggle_from_the_profile_without_a_click(bool stored)
    {
        using var dir = new TempFolder();
        // The value must be on disk before the fixture is created, because the game reads the
        // profile as it starts.
        dir.Seed(s => s.Save("lightmode", stored));
        using var f = NoVideo(dir.Path);
        f.Host.Step();
        var ui = RunDriver.Ui(f);
        Assert.Equal(stored, ui.IsLight());
        Assert.Equal(stored, GameManager.Instance!.LightMode);
        Assert.False(ui.started);
        Assert.Empty(SoundProbe.Playing(f.Scene.Audio, "Button"));
        // The second frame sets started, from which point switches click. Checking again shows
        // that the restored value did not sound late.
        f.Host.Step();
        Assert.True(ui.started);
        Assert.Empty(SoundProbe.Playing(f.Scene.Audio, "Button"));
    }

    [Fact]
    public void Each_later_switch_clicks_and_the_switch_to_night_clicks_four_semitones_lower()
    {
        using var f = NoVideo();
        f.Host.RunFrames(3);
        var ui = RunDriver.Ui(f);
        Assert.True(ui.IsLight());

        f.Host.TapAt(LightToggle);
        f.Host.Step();
        Assert.False(ui.IsLight());
        var night = Assert.Single(SoundProbe.Playing(f.Scene.Audio, "Button"));
        // A semitone is a factor of 2^(1/12), so four down give 2^(-4/12), about 0.7937. The next
        // line repeats the result as a plain number, independent of the formula.
        Assert.Equal(MathF.Pow(2f, -4f / 12f), night.pitch, 4);
        Assert.Equal(0.794f, night.pitch, 3);

        // The night click may still be sounding, and Assert.Single would then find two handles
        // after the second tap.
        SoundProbe.StopAll(f.Scene.Audio, "Button");
        f.Host.Step();
        f.Host.TapAt(LightToggle);
        f.Host.Step();
        Assert.True(ui.IsLight());
        var day = Assert.Single(SoundProbe.Playing(f.Scene.Audio, "Button"));
        Assert.Equal(1f, day.pitch);
    }

    [Fact]
    public void Switching_the_light_recolours_the_menu_and_the_title_and_shows_or_hides_no_control()
    {
        using var f = NoVideo();
        f.Host.RunFrames(3);
        var ui = RunDriver.Ui(f);
        var game = f.Host.Get<Game>()!;
        var box = ui.transform.Find("Toggle/Background")!.gameObject.GetComponent<Image>()!;
        var tick = ui.transform.Find("Toggle/Background/Checkmark")!.gameObject.GetComponent<Image>()!;
        var shop = ui.pimpShopBtn.GetComponent<Image>()!;
        // All three start from the same wrong colour, so each comparison below proves that its own
        // image was repainted.
        box.color = tick.color = shop.color = Marker;

        f.Host.TapAt(LightToggle);
        f.Host.Step();

        Assert.False(GameManager.Instance!.LightMode);
        // Read after the tap, so the images are compared with the shade that applies at night.
        var shade = game.GetTopFloorStdShade();
        Assert.Equal(shade, box.color);
        Assert.Equal(shade, tick.color);
        Assert.Equal(shade, shop.color);
        Assert.True(MainControlsShown(ui));
        Assert.True(TitleShown(ui));
        Assert.False(ui.title.sun.gameObject.activeSelf);
        Assert.True(ui.title.moon.gameObject.activeSelf);
        Assert.True(ui.title.moonOverlay.gameObject.activeSelf);
        Assert.All(ui.title.titleBreak.images, i => Assert.Equal(Color.white, i.color));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_sound_toggle_restores_the_stored_choice_and_keeps_changes_in_the_cache(bool? stored, bool on)
    {
        using var dir = new TempFolder();
        dir.Seed(s =>
        {
            // A null case saves nothing, which makes the first row check the default for a new
            // profile: sound on.
            if (stored is { } v)
            {
                s.Save(GameManager.SoundOnTag, v);
            }
        });
        using var f = NoVideo(dir.Path);
        f.Host.RunFrames(2);
        var toggle = f.Host.Get<SoundToggle>()!.GetComponent<Toggle>()!;
        Assert.Equal(on, toggle.isOn);
        Assert.Equal(on ? 1f : 0f, f.Scene.Audio.masterVolume);

        f.Host.TapAt(SoundButton);
        f.Host.Step();
        Assert.Equal(!on, toggle.isOn);
        Assert.Equal(on ? 0f : 1f, f.Scene.Audio.masterVolume);
        // The fallback passed in is the old value, so a key missing from the cache fails here
        // instead of passing by luck.
        Assert.Equal(!on, GameManager.Instance!.Load(GameManager.SoundOnTag, on));
        // The two images are opposites: after switching from on to off, "Off" is enabled and the
        // toggle's own graphic is not.
        Assert.Equal(on, toggle.transform.Find("Off")!.gameObject.GetComponent<Image>()!.enabled);
        Assert.Equal(!on, toggle.graphic!.enabled);

        // In the cache only, until the game is sent away.
        Assert.Equal(stored, dir.Stored().HasKey(GameManager.SoundOnTag) ? dir.Stored().Load(GameManager.SoundOnTag, true) : null);
        // Pausing writes the cache to disk, so the new choice can now be read from the folder.
        f.Host.Pause(true);
        Assert.Equal(!on, dir.Stored().Load(GameManager.SoundOnTag, on));
    }
}
