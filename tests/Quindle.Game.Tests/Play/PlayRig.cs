using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.GameTests.Play;

/// <summary>
/// The real game, headless, with the means to start a run and to hold floors still so a
/// slam lands where a test wants it.
/// </summary>
public sealed class PlayRig : IDisposable
{
    public PlayRig(ulong seed = 7, Action<ServiceRegistry>? services = null, string? dataDirectory = null)
    {
        Fixture = new GameFixture(seed, dataDirectory, services);
        Fixture.Host.RunFrames(2);
        Sounds = new SoundLog(Scene.Audio);
    }

    public GameFixture Fixture { get; }

    public GameHost Host => Fixture.Host;

    public Scene Scene => Fixture.Scene;

    public Game Game => Host.Get<Game>()!;

    public Hero Hero => Host.Get<Hero>()!;

    public ScoreUI ScoreUI => Host.Find("/MainUi/Score")!.GetComponent<ScoreUI>()!;

    public CameraShaker Shaker => Host.Get<CameraShaker>()!;

    public RecordingHaptics Haptics => (RecordingHaptics)Scene.Services.Get<IHaptics>();

    public SoundLog Sounds { get; }

    public List<Floor> Floors => Game.floorList;

    public int HeroState => Hero.GetComponent<Animator>()!.GetInteger("State");

    /// <summary>The hero accepts a tap in the next frame.</summary>
    public bool Ready => Hero.bounced && HeroState == 0 && Hero.transform.localScale != Vector3.Zero && !Hero.dead;

    /// <summary>The first touch: a new run, then frames until the hero stands ready.</summary>
    public void StartRun()
    {
        Host.Tap();
        Step();
        RunUntilReady();
    }

    /// <summary>A new run whose first floor carries <paramref name="firstNumber"/>, so a test can start deep in the tower.</summary>
    public void StartRunAt(int firstNumber)
    {
        Scene.MakeCurrent();
        Hero.OnTouchStart(null);
        Floors[0].number = firstNumber;
        Game.floorsCreated = firstNumber + 1;
        RunUntilReady();
    }

    public void RunUntilReady(int maxFrames = 240)
    {
        for (var i = 0; i < maxFrames && !Ready; i++)
        {
            Step();
        }

        Assert.True(Ready, "the hero never stood ready");
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Sounds.Sample();
        }
    }

    /// <summary>Stops a floor's wobble with its open middle (or a solid outer piece) at the tower's axis.</summary>
    public void Hold(Floor floor, bool open)
    {
        floor.animator.enabled = false;
        var x = open ? 0f : 2.5f + 0.32f * floor.startSize;
        floor.transform.GetChild(0).localPosition = new Vector3(x, 0f, 0f);
    }

    /// <summary>Holds the first <paramref name="open"/> floors open and the one below them solid.</summary>
    public void HoldChain(int open)
    {
        for (var i = 0; i < open; i++)
        {
            Hold(Floors[i], open: true);
        }

        Hold(Floors[open], open: false);
    }

    /// <summary>A tap, seen by the next frame.</summary>
    public void Slam()
    {
        Host.Tap();
        Step();
    }

    public void Dispose() => Fixture.Dispose();
}
