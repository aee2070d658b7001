/*
 * Checks what RenderCollector puts in a RenderList for particle effects: colour, matrix and order,
 * and that a running effect draws without allocating. Apart from the allocation test, the tests
 * set up a one-particle effect through Single, step the scene, collect, and look at the resulting
 * commands. A step is 1/60 s and a new particle is first drawn at age 0, so 30 further steps bring
 * a one-second life to its middle.
 */
using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Particles;

public sealed class ParticleDrawingTests
{
    /// <summary>
    /// The object stays inactive during setup, so the effect starts playing with its final settings
    /// when shown. The burst at time 0 gives one motionless particle that lives one second; setUp
    /// runs after these defaults so that it can replace them.
    /// </summary>
    private static ParticleEffect Single(Scene scene, Action<ParticleEffect> setUp)
    {
        var o = scene.CreateObject("Effect");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        e.bursts = [new ParticleBurst(0f, 1)];
        e.startSpeed = 0f;
        e.startLifetime = 1f;
        e.duration = 0.1f;
        setUp(e);
        o.SetActive(true);
        return e;
    }

    private static List<DrawCommand> ParticleCommands(RenderList list)
    {
        var found = new List<DrawCommand>();
        foreach (var c in list.World)
        {
            // An effect given no sprite of its own draws with the shared default one, so reference
            // equality tells its commands from those of other renderers.
            if (ReferenceEquals(c.sprite, ParticleEffect.DefaultSprite))
            {
                found.Add(c);
            }
        }

        return found;
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 1e-3f);
        Assert.Equal(expected.g, actual.g, 1e-3f);
        Assert.Equal(expected.b, actual.b, 1e-3f);
        Assert.Equal(expected.a, actual.a, 1e-3f);
    }

    [Fact]
    public void Each_particle_is_drawn_in_its_start_colour_times_the_colour_over_its_life()
    {
        var scene = new Scene();
        var e = Single(scene, x =>
        {
            x.startColor = new Color(1f, 0.5f, 0.25f, 1f);
            var fade = new Gradient();
            fade.SetKeys(
                [new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(0f, 1f, 0f), 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            x.colorOverLifetime.enabled = true;
            x.colorOverLifetime.gradient = fade;
        });
        var host = new RenderList();

        scene.Step(s => RenderCollector.Collect(s, host));
        var born = Assert.Single(ParticleCommands(host));
        // At age 0 the ramp is opaque white, which leaves the start colour unchanged.
        AssertColor(new Color(1f, 0.5f, 0.25f, 1f), born.color);

        for (var i = 0; i < 30; i++)
        {
            scene.Step(s => RenderCollector.Collect(s, host));
        }

        // Half-way: the ramp is (0.5, 1, 0.5) at alpha 0.5.
        AssertColor(new Color(0.5f, 0.5f, 0.125f, 0.5f), Assert.Single(ParticleCommands(host)).color);

        // Collected again without a step, so the colour over life must be applied while collecting
        // and not stored in the particle. Finding a single command also shows that Collect
        // replaces the list's old contents.
        e.colorOverLifetime.enabled = false;
        RenderCollector.Collect(scene, host);
        AssertColor(new Color(1f, 0.5f, 0.25f, 1f), Assert.Single(ParticleCommands(host)).color);
    }

    [Fact]
    public void The_size_over_life_scales_the_start_size_and_the_start_rotation_turns_the_sprite()
    {
        var scene = new Scene();
        Single(scene, x =>
        {
            x.startSize = 0.4f;
            x.startRotation = 90f;
            x.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            x.transform.localPosition = new Vector3(3f, 4f, 0f);
        });
        scene.Step();
        var m = Assert.Single(ParticleCommands(Collect(scene))).matrix;
        // Turned a quarter: the sprite's x axis now points up, 0.4 long.
        Assert.Equal(0f, m.M11, 4);
        Assert.Equal(0.4f, m.M12, 4);
        Assert.Equal(new Vector2(3f, 4f), m.Translation);

        // 45 steps bring the particle to age 0.75, where the curve stands at 0.25, so the size is
        // 0.4 * 0.25 = 0.1. The length of the x axis gives that size whatever the rotation.
        for (var i = 0; i < 45; i++)
        {
            scene.Step();
        }

        m = Assert.Single(ParticleCommands(Collect(scene))).matrix;
        Assert.Equal(0.1f, new Vector2(m.M11, m.M12).Length(), 3);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void Local_particles_follow_their_object_and_world_ones_stay_behind(ParticleSimulationSpace space, float expectedX)
    {
        var scene = new Scene();
        var e = Single(scene, x => x.simulationSpace = space);
        scene.Step();
        // The object moves after the birth and no step follows, so only the collector can carry
        // the shift: it applies the object's transform to local particles and not to world ones.
        e.transform.localPosition = new Vector3(5f, 0f, 0f);
        var m = Assert.Single(ParticleCommands(Collect(scene))).matrix;
        Assert.Equal(expectedX, m.Translation.X, 4);
    }

    [Fact]
    public void Particles_sort_by_their_effect_sorting_order_among_sprites_and_hidden_effects_draw_nothing()
    {
        var scene = new Scene();
        var below = scene.CreateObject("Below").AddComponent<SpriteRenderer>();
        below.sprite = Sprite.Disc("below", 1f);
        below.sortingOrder = 1;
        var above = scene.CreateObject("Above").AddComponent<SpriteRenderer>();
        above.sprite = Sprite.Disc("above", 1f);
        above.sortingOrder = 5;
        // Created last but ordered between the two sprites, so creation order alone would put it
        // in the wrong place.
        var e = Single(scene, x => x.sortingOrder = 3);
        scene.Step();

        var list = Collect(scene);
        Assert.Equal(3, list.World.Count);
        Assert.Same(below.sprite, list.World[0].sprite);
        Assert.Same(ParticleEffect.DefaultSprite, list.World[1].sprite);
        Assert.Same(above.sprite, list.World[2].sprite);

        e.enabled = false;
        Assert.Equal(2, Collect(scene).World.Count);
    }

    [Fact]
    public void A_running_effect_allocates_nothing_per_frame()
    {
        var scene = new Scene();
        var o = scene.CreateObject("Fountain");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        // Looping, bursts, random ranges, forces, both over-life settings and a Timeline are
        // combined so that their per-frame work falls inside the measured frames.
        e.looping = true;
        e.duration = 0.5f;
        e.rateOverTime = 120f;
        e.bursts = [new ParticleBurst(0f, 10)];
        e.startLifetime = new ParticleRange(0.5f, 1f);
        e.startSpeed = new ParticleRange(1f, 3f);
        e.startSize = new ParticleRange(0.1f, 0.3f);
        e.gravity = 0.5f;
        e.drag = 0.2f;
        e.shape = e.shape with { kind = ParticleShapeKind.Circle };
        e.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        e.colorOverLifetime.enabled = true;
        e.colorOverLifetime.gradient = Gradient.Of(Color.white, Color.red);
        e.simulationSpace = ParticleSimulationSpace.Local;
        o.AddComponent<Timeline>();
        o.SetActive(true);

        var list = new RenderList();
        // Made once outside the loops, because a new delegate per step would count as an
        // allocation.
        Action<Scene> draw = s => RenderCollector.Collect(s, list);
        // 120 frames are 2 s, twice the longest life, so births and deaths are in balance before
        // measuring starts.
        for (var i = 0; i < 120; i++)
        {
            scene.Step(draw);
        }

        Assert.True(e.particleCount > 50);
        var before = AllocationCounter.Start();
        for (var i = 0; i < 100; i++)
        {
            scene.Step(draw);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that comes from drawing nothing.
        Assert.True(list.World.Count > 50);
    }

    private static RenderList Collect(Scene scene)
    {
        var list = new RenderList();
        RenderCollector.Collect(scene, list);
        return list;
    }
}
