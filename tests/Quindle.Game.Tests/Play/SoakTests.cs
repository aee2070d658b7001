/*
 * Plays the game with the seeded autoplayer for many runs and checks that it neither leaks objects
 * nor loses its determinism. A GameFixture supplies host and scene, and each frame is
 * player.BeforeStep() and then Step(), so the player acts on the state the frame starts from. The
 * loops end on RunStats.RunsFinished or on a frame cap. The soak test then counts what is still
 * alive in the scene by object name and by component type, while the replay test compares two
 * complete plays.
 */
using Quindle.AutoPlay;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Play;

namespace Quindle.GameTests.Play;

[Collection(SoakCollection.Name)]
public sealed class SoakTests
{
    private const int Runs = 200;

    /// <summary>Live objects, by the name of the template they were cloned from.</summary>
    private static Dictionary<string, int> CountObjects(Scene scene)
    {
        var counts = new Dictionary<string, int>();
        foreach (var root in scene.Roots)
        {
            CountTree(root, counts);
        }

        return counts;
    }

    /// <summary>
    /// Counts depth first under the object's own name. A dead object ends the walk there, so its
    /// children are left out even if they are still marked alive.
    /// </summary>
    private static void CountTree(SceneObject o, Dictionary<string, int> counts)
    {
        if (!o.IsAlive)
        {
            return;
        }

        counts[o.name] = counts.GetValueOrDefault(o.name) + 1;
        foreach (var child in o.transform.Children)
        {
            CountTree(child.gameObject, counts);
        }
    }

    private static int CountComponents<T>(Scene scene) where T : Component
    {
        var n = 0;
        foreach (var c in scene.AllComponents)
        {
            if (c is T && c.IsAlive)
            {
                n++;
            }
        }

        return n;
    }

    [Fact]
    public void The_autoplayer_plays_200_runs_and_leaves_no_floor_popup_burst_or_debris_behind()
    {
        using var f = new GameFixture(seed: 2024);
        var host = f.Host;
        var player = new AutoPlayer(host, 0.1f, seed: 2024);
        var stats = f.Scene.Services.Get<RunStats>();
        var mostFloors = 0;
        var mostPopups = 0;
        var frames = 0;
        // The frame cap keeps a stuck game from looping for ever; reaching it shows up as too few
        // runs in the first assertion below.
        while (stats.RunsFinished < Runs && frames < 600_000)
        {
            player.BeforeStep();
            host.Step();
            frames++;
            // Only every 50th frame is sampled, so the peaks are those of the samples and a
            // shorter spike can pass unseen.
            if (frames % 50 == 0)
            {
                mostFloors = Math.Max(mostFloors, CountComponents<Floor>(f.Scene));
                mostPopups = Math.Max(mostPopups, CountComponents<Score>(f.Scene));
            }
        }

        Assert.Equal(Runs, stats.RunsFinished);
        Assert.True(stats.FloorsBroken > Runs, $"{stats.FloorsBroken} floors broken");
        Assert.InRange(mostFloors, 25, 27);

        // One popup counting and, at most, the one before it still flying off.
        Assert.InRange(mostPopups, 1, 2);

        // Two seconds without a touch: every effect of the last run has had time to finish.
        host.RunFrames(120);
        var hero = host.Get<Hero>()!;
        Assert.True(hero.dead && hero.waitAfterDead);

        var objects = CountObjects(f.Scene);
        Assert.InRange(CountComponents<Floor>(f.Scene), 25, 27);
        // Comparing names with components catches a Floor object that lost its component as well
        // as a Floor component on an object of another name.
        Assert.Equal(objects.GetValueOrDefault("Floor"), CountComponents<Floor>(f.Scene));
        Assert.Equal(0, CountComponents<Score>(f.Scene));
        foreach (var name in (string[])["FloorBurst", "Debris", "PortalDebris", "HeroExplosion"])
        {
            Assert.True(objects.GetValueOrDefault(name) == 0, $"{objects.GetValueOrDefault(name)} live {name} objects");
        }

        // Labels live only on floors of the standing tower.
        var labels = 0;
        foreach (var fl in host.Get<Game>()!.floorList)
        {
            labels += fl.text != null ? 1 : 0;
        }

        Assert.Equal(labels, objects.GetValueOrDefault("FloorText"));
        Assert.Equal(0, CountParticlesOutsideTheTower(f.Scene));
    }

    [Fact]
    public void The_same_seed_and_the_same_player_replay_the_same_runs()
    {
        // Builds a new fixture and player on each call, so nothing but the seeds links the two
        // plays.
        static (List<int> scores, int frames, int floors) Play()
        {
            using var f = new GameFixture(seed: 99);
            var player = new AutoPlayer(f.Host, 0.1f, seed: 5);
            var stats = f.Scene.Services.Get<RunStats>();
            var frames = 0;
            while (stats.RunsFinished < 15 && frames < 200_000)
            {
                player.BeforeStep();
                f.Host.Step();
                frames++;
            }

            // The scores are copied into a new list before the fixture is disposed on return.
            return ([.. stats.Scores], frames, stats.FloorsBroken);
        }

        var a = Play();
        var b = Play();
        Assert.Equal(15, a.scores.Count);
        Assert.Equal(a.scores, b.scores);
        Assert.Equal(a.frames, b.frames);
        Assert.Equal(a.floors, b.floors);
    }

    /// <summary>
    /// Counts live particle effects on root objects, except the three named ones. An effect with a
    /// parent is taken to belong to that parent and is not counted.
    /// </summary>
    private static int CountParticlesOutsideTheTower(Scene scene)
    {
        var n = 0;
        foreach (var c in scene.AllComponents)
        {
            if (c is ParticleEffect p && c.IsAlive && p.transform.parent == null && p.gameObject.name != "Sun" && p.gameObject.name != "Moon"
                && p.gameObject.name != "TitleExplode")
            {
                n++;
            }
        }

        return n;
    }
}
