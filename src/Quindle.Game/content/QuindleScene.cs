using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Storage;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.Content;

/// <summary>
/// Assembles the game's scene. Creation order is the order of every Start and Update: the
/// profile first (it loads before anyone reads it), the other singletons, the run
/// controller, the hero, the camera, the praise word, then the interface.
/// </summary>
public static class QuindleScene
{
    /// <summary>Height of the first floor of a run.</summary>
    public const float FirstFloorY = -1f;

    /// <summary>
    /// Start of the camera rig "/Camera", at the origin. Chain popups ride on the rig and fly
    /// to 2 above it, near the top of the view; they are handed off well below that (a popup
    /// starts 1.6 above its floor, at most 0.6 on the first floor of a run).
    /// </summary>
    public static readonly Vector3 CameraStart = new(0f, 0f, -10f);

    /// <summary>How far below the top of the view the hero stands at rest, in world units (the view is 10 high).</summary>
    public const float HeroBelowViewTop = 4.3f;

    /// <summary>
    /// The view hangs below the rig so the hero (0.4 above the first floor) stands a little
    /// above the middle, 4.3 units below the top, and about 12 floors show below it. The
    /// space above leaves the score and the fever meter clear of the chain count and the
    /// fever labels, which rise above the tower.
    /// </summary>
    public static readonly Vector3 ViewOffset = new(0f, FirstFloorY + 0.4f - (5f - HeroBelowViewTop), 0f);

    /// <summary>World place of the title's sun or moon glow, top right above the title.</summary>
    public static readonly Vector3 SkyGlow = new(1.9f, 2.0f, 0f);

    /// <summary>The fever labels' word.</summary>
    public const string FeverWord = "FEVER!";

    /// <summary>Level of the effects' category against the music.</summary>
    public const float SfxLevel = 0.7f;

    /// <summary>The three fever tuning values (see docs/tuning.md).</summary>
    public const float FeverPointsLostPerSecond = 0.025f;
    public const float FeverPointsPerFloorMax = 0.065f;
    public const float FeverPointsPerFloorMin = 0.03f;

    public static void Assemble(Scene scene)
    {
        SoundCatalog.RegisterAll(scene.Audio);

        // Headroom: effects sit a little under the music so a fast chain rarely reaches the limiter.
        scene.Audio.SetCategoryVolume("Sfx", SfxLevel);
        AddDefaultServices(scene);

        // More than a run has alive of one kind at once (long autoplay sessions never needed ten),
        // so no frame of play makes a tween object: the first fever would otherwise make its two.
        scene.Tweens.KeepSpares(16);
        var items = new PimpDictionary();

        var profile = scene.CreateObject("GameManager").AddComponent<GameManager>();
        profile.pimp = items;
        scene.CreateObject("GameServiceManager").AddComponent<GameServiceManager>();
        scene.CreateObject("AdManager").AddComponent<AdManager>();

        // Templates.
        var label = Templates.FloorLabel(scene);
        var crack = Templates.Crack(scene);
        var floorTemplate = Templates.Floor(scene, label, crack, Effects.FloorBurst(scene), Effects.Debris(scene), Effects.PortalDebris(scene));
        var popup = Templates.Popup(scene);
        var explosion = Effects.HeroExplosion(scene);

        // The run controller and its fever labels.
        var gameObject = scene.CreateObject("Game");
        var feverText = scene.CreateObject("FeverText", gameObject.transform);
        // One word three times: the newest label and two fading echoes above it read as one
        // word leaving a trail, never as three words jumbled together.
        for (var i = 0; i < 3; i++)
        {
            var l = scene.CreateObject("Fever" + i, feverText.transform).AddComponent<TextLabel>();
            l.text = FeverWord;
            l.fontSize = 0.72f;
        }

        feverText.AddComponent<FeverText>();
        var game = gameObject.AddComponent<Game>();
        game.pimpInfo = items;
        game.floor = floorTemplate;
        game.gradients = Palettes.Create();
        game.animationOffset = Palettes.AnimationOffset;
        game.feverPointsLostPerSecond = FeverPointsLostPerSecond;
        game.feverPointsPerFloorMax = FeverPointsPerFloorMax;
        game.feverPointsPerFloorMin = FeverPointsPerFloorMin;

        var hero = HeroBuilder.Build(scene, new Vector3(0f, FirstFloorY + 0.4f, 0f));
        hero.pimpInfo = items;
        hero.deathExplodeFab = explosion;
        hero.score = popup;

        var cameraRoot = scene.CreateObject("Camera");
        cameraRoot.transform.position = CameraStart;
        // The shake moves "Main" about a zero offset, so the view's offset sits on its own parent.
        var view = scene.CreateObject("View", cameraRoot.transform);
        view.transform.localPosition = ViewOffset;
        view.AddComponent<ViewThump>();
        var main = scene.CreateObject("Main", view.transform).AddComponent<Camera>();
        main.viewHeight = 10f;
        cameraRoot.AddComponent<Timeline>().clockName = "Game";
        cameraRoot.AddComponent<CameraShaker>();
        var camera = cameraRoot.AddComponent<GameCamera>();

        var praise = scene.CreateObject("BonusText");
        var praiseLabel = praise.AddComponent<TextLabel>();
        praiseLabel.fontSize = 0.8f;
        praiseLabel.sortingOrder = Templates.Order.Praise;
        praise.AddComponent<BonusText>();

        var sun = Effects.Glow(scene, "Sun", SkyGlow, 1.1f, 10, peakAlpha: 0.18f);

        var moon = Effects.Glow(scene, "Moon", SkyGlow, 0.9f, 8);
        // The sun and the moon themselves, crisp over their glows and in the glows' colours;
        // the title's overlay disc carves the moon's crescent out of the disc.
        Crisp(scene, sun, UiArt.Sun, 1.05f);
        Crisp(scene, moon, UiArt.Disc, 0.42f);
        var titleExplosion = Effects.TitleExplosion(scene, Vector3.Zero);

        var ui = MainUiBuilder.Build(scene, game, items, sun, moon, titleExplosion);
        ControlsBuilder.Build(scene, ui.mainUi, game, hero);
        game.camera = camera;
        game.mainUi = ui.mainUi;
        game.feverMeter = ui.feverMeter;
        game.hero = hero;
        hero.mainUi = ui.mainUi;

        scene.CreateObject("ChainMix").AddComponent<ChainMix>().hero = hero;
    }

    private static void Crisp(Scene scene, ParticleEffect glow, Sprite sprite, float scale)
    {
        var disc = scene.CreateObject("Disc", glow.transform);
        var renderer = disc.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.sortingOrder = -40;
        disc.transform.localScale = new Vector3(scale, scale, 1f);
        var match = disc.AddComponent<MatchEffectColor>();
        match.effect = glow;
        match.sprite = renderer;
    }

    /// <summary>What the game adds to the run report.</summary>
    public static IEnumerable<KeyValuePair<string, object?>> ReportMembers(Scene scene)
    {
        var stats = scene.Services.Get<RunStats>();
        var floors = 0;
        foreach (var c in scene.AllComponents)
        {
            if (c is Floor && c.IsAlive)
            {
                floors++;
            }
        }

        return
        [
            new("runsFinished", stats.RunsFinished),
            new("bestScore", stats.BestScore),
            new("meanScore", Math.Round(stats.MeanScore, 2)),
            new("floorsBroken", stats.FloorsBroken),
            new("longestChain", stats.LongestChain),
            new("deaths", stats.Deaths),
            new("forgivenSlams", stats.ForgivenSlams),
            new("liveFloors", floors),
            new("feversStarted", stats.FeversStarted),
            new("pauses", stats.Pauses),
            new("wardrobeOpens", stats.WardrobeOpens),
            new("mixerPeak", Math.Round(scene.Audio.Peak, 4)),
        ];
    }

    /// <summary>Platform services a host did not give: the desktop's stand-ins.</summary>
    private static void AddDefaultServices(Scene scene)
    {
        var s = scene.Services;
        if (s.TryGet<IGameServices>() == null)
        {
            s.Set<IGameServices>(new LocalGameServices(s.Get<SaveFileStore>().Directory));
        }

        if (s.TryGet<IRewardedVideo>() == null)
        {
            s.Set<IRewardedVideo>(new CardRewardedVideo());
        }

        if (s.TryGet<IHaptics>() == null)
        {
            s.Set<IHaptics>(new RecordingHaptics());
        }

        if (s.TryGet<RunStats>() == null)
        {
            s.Set(new RunStats());
        }

        if (s.TryGet<Func<Scene, IEnumerable<KeyValuePair<string, object?>>>>() == null)
        {
            s.Set<Func<Scene, IEnumerable<KeyValuePair<string, object?>>>>(ReportMembers);
        }
    }
}
