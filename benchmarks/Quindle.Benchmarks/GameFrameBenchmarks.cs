using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quindle.AutoPlay;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Play;

namespace Quindle.Benchmarks;

/// <summary>
/// Whole frames of the real game on the headless host (no drawing, as the headless loop
/// runs): each operation is one frame, the figure is the cost of a frame.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private const int Frames = 600;
    private const int ChainFloors = 20;
    private const int ChainFrames = (ChainFloors * 3) + 60;

    private GameHost title = null!;
    private GameHost autoplay = null!;
    private AutoPlayer player = null!;
    private GameHost chain = null!;
    private GameHost fever = null!;

    /// <summary>The most particles alive at once during one measured chain.</summary>
    public int ChainParticlePeak { get; private set; }

    [GlobalSetup(Target = nameof(TitleIdle))]
    public void SetUpTitle() => title = Games.Create();

    [GlobalSetup(Target = nameof(AutoplayRun))]
    public void SetUpAutoplay()
    {
        autoplay = Games.Create();
        player = new AutoPlayer(autoplay, missRate: 0.1f, seed: Games.Seed);

        // Past the first runs, so the profile, the tower and the pools are in their steady state.
        Games.Play(autoplay, player, 3000);
    }

    [GlobalSetup(Target = nameof(LongChain))]
    public void SetUpChain()
    {
        chain = Games.Create();
        chain.Tap();
        RunUntilReady(chain);
        SlamChain();
        ChainParticlePeak = SlamChain();
        if (ChainParticlePeak < 450)
        {
            throw new InvalidOperationException($"A {ChainFloors}-floor chain reached only {ChainParticlePeak} particles.");
        }
    }

    [GlobalSetup(Target = nameof(Fever))]
    public void SetUpFever()
    {
        fever = Games.Create();
        EnterFever(fever.Get<Game>()!);
        fever.RunFrames(40);
        if (!fever.Get<Game>()!.InFever)
        {
            throw new InvalidOperationException("Fever did not start.");
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Games.Delete(title);
        Games.Delete(autoplay);
        Games.Delete(chain);
        Games.Delete(fever);
    }

    /// <summary>The title screen with nobody touching it.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void TitleIdle() => title.RunFrames(Frames);

    /// <summary>Runs played by the autoplay player (misses one tap in ten), game overs and restarts included.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void AutoplayRun() => Games.Play(autoplay, player, Frames);

    /// <summary>A slam through twenty open floors: popups, debris and several hundred particles.</summary>
    [Benchmark(OperationsPerInvoke = ChainFrames)]
    public int LongChain() => SlamChain();

    /// <summary>Fever active: the slow motion, the widened floors and the colour wave down the tower.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void Fever()
    {
        var game = fever.Get<Game>()!;
        if (!game.InFever)
        {
            EnterFever(game);
        }

        fever.RunFrames(Frames);
    }

    private static void EnterFever(Game game)
    {
        game.currentFeverPoints = 1f;
        game.StartFeverMode();
        game.StartFeverAfterBounce();
        game.OnFloorBroken();
    }

    private int SlamChain()
    {
        var game = chain.Get<Game>()!;
        var floors = game.floorList;

        // Every chain the same: the meter never fills, so fever never starts part way.
        game.currentFeverPoints = 0f;
        for (var i = 0; i < ChainFloors; i++)
        {
            Hold(floors[i], open: true);
        }

        Hold(floors[ChainFloors], open: false);
        chain.Tap();
        var peak = 0;
        for (var i = 0; i < ChainFrames; i++)
        {
            chain.Step();
            peak = Math.Max(peak, chain.Scene.Particles.ParticleCount);
        }

        RunUntilReady(chain);
        return peak;
    }

    /// <summary>Stops a floor's wobble with its open middle (or a solid outer piece) under the hero.</summary>
    private static void Hold(Floor floor, bool open)
    {
        floor.animator.enabled = false;
        var x = open ? 0f : 2.5f + (0.32f * floor.startSize);
        floor.transform.GetChild(0).localPosition = new Vector3(x, 0f, 0f);
    }

    private static void RunUntilReady(GameHost host)
    {
        var hero = host.Get<Hero>()!;
        var animator = hero.GetComponent<Animator>()!;
        for (var i = 0; i < 240; i++)
        {
            if (hero.bounced && animator.GetInteger("State") == 0 && hero.transform.localScale != Vector3.Zero && !hero.dead)
            {
                return;
            }

            host.Step();
        }

        throw new InvalidOperationException("The hero never stood ready.");
    }
}
