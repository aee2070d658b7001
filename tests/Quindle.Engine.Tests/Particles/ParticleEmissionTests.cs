/*
 * Pins when ParticleEffect emits and how its particles are placed, move, age and die. Effect
 * builds an effect with long-lived particles and Run advances the scene in frames of 1/60 s; the
 * tests then read the particles, their count and the playing flags. The first frame emits at time
 * 0 without ageing or moving the new particles, so after n frames at normal speed they have
 * reached age (n - 1) / 60 s.
 */
using System.Collections.Immutable;
using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Particles;

public sealed class ParticleEmissionTests
{
    private static ParticleEffect Effect(Scene scene, Action<ParticleEffect> setUp, Transform? parent = null)
    {
        // Set up on an inactive object so that playing on show sees the final settings.
        var o = scene.CreateObject("Effect", parent);
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        // Ten seconds outlast the runs here, so counts show emission alone unless setUp shortens
        // the life.
        e.startLifetime = 10f;
        setUp(e);
        o.SetActive(true);
        return e;
    }

    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    /// <summary>
    /// In the 32-frame row the clock has reached 31/60, about 0.52 s, just past the second burst. A
    /// burst of 50 against a capacity of 10 leaves 10.
    /// </summary>
    [Theory]
    // bursts as time:count pairs, max particles, frames run, expected count
    [InlineData("0:5", 100, 1, 5)]
    [InlineData("0:3,0.5:4", 100, 1, 3)]
    [InlineData("0:3,0.5:4", 100, 32, 7)]
    [InlineData("0:50", 10, 1, 10)]
    [InlineData("0.25:2,0.75:2", 100, 10, 0)]
    [InlineData("0.25:2,0.75:2", 100, 80, 4)]
    public void Bursts_emit_their_count_at_their_time_up_to_the_capacity(string bursts, int max, int frames, int expected)
    {
        var scene = new Scene();
        var e = Effect(scene, x =>
        {
            x.maxParticles = max;
            x.bursts = ParseBursts(bursts);
        });
        Run(scene, frames);
        Assert.Equal(expected, e.particleCount);
    }

    /// <summary>
    /// Attribute arguments must be constants, so bursts arrive as text: 0:3,0.5:4 gives 3 at 0 s
    /// and 4 at 0.5 s. The invariant culture reads the decimal point alike on machines that write a
    /// comma.
    /// </summary>
    private static ImmutableArray<ParticleBurst> ParseBursts(string text)
    {
        var parts = text.Split(',');
        var result = new ParticleBurst[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var tc = parts[i].Split(':');
            result[i] = new ParticleBurst(float.Parse(tc[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(tc[1]));
        }

        return [.. result];
    }

    [Fact]
    public void A_looping_effect_bursts_again_every_cycle_and_a_single_one_stops_emitting_after_its_duration()
    {
        var scene = new Scene();
        var loop = Effect(scene, x =>
        {
            x.duration = 0.5f;
            x.looping = true;
            x.bursts = [new ParticleBurst(0f, 2)];
        });
        var once = Effect(scene, x =>
        {
            x.duration = 0.5f;
            x.bursts = [new ParticleBurst(0f, 2)];
        });

        Run(scene, 70); // cycles start at 0, 0.5 and 1.0 s
        Assert.Equal(6, loop.particleCount);
        Assert.True(loop.isEmitting);
        Assert.Equal(2, once.particleCount);
        Assert.False(once.isEmitting);
        // Emission ended at 0.5 s, but the effect still counts as playing while its particles
        // live.
        Assert.True(once.isPlaying);
        Assert.True(once.IsAlive());
    }

    [Fact]
    public void A_steady_rate_emits_its_number_per_second()
    {
        var scene = new Scene();
        var e = Effect(scene, x =>
        {
            x.duration = 2f;
            x.rateOverTime = 30f;
        });
        Run(scene, 60);
        // One fewer than rate times time is allowed, as the last particle can fall due just past
        // the final frame.
        Assert.InRange(e.particleCount, 29, 30);
        Run(scene, 60);
        Assert.InRange(e.particleCount, 59, 60);
        Assert.False(e.isEmitting);
    }

    [Fact]
    public void The_start_delay_holds_the_first_emission_back()
    {
        var scene = new Scene();
        var e = Effect(scene, x =>
        {
            x.startDelay = 0.25f;
            x.bursts = [new ParticleBurst(0f, 3)];
        });
        // The 0.25 s delay is 15 frames: 14 are too few and 16 are enough. An effect waiting out
        // its delay already reports that it is emitting.
        Run(scene, 14);
        Assert.Equal(0, e.particleCount);
        Assert.True(e.isEmitting);
        Run(scene, 2);
        Assert.Equal(3, e.particleCount);
    }

    [Theory]
    // A particle of lifetime 0.5 s lives 30 frames at scale 1, 60 at half speed.
    [InlineData(1f, 29, 31)]
    [InlineData(0.5f, 59, 61)]
    public void Particles_expire_at_the_end_of_their_lifetime_at_the_effect_timeline_scale(float scale, int stillAlive, int gone)
    {
        var scene = new Scene();
        var e = Effect(scene, x =>
        {
            x.gameObject.AddComponent<Timeline>().localTimeScale = scale;
            x.duration = 0.1f;
            x.startLifetime = 0.5f;
            x.bursts = [new ParticleBurst(0f, 4)];
        });
        Run(scene, 1);
        Assert.Equal(4, e.particleCount);
        // Checks one frame either side of the expected end, since summed float time may cross it
        // slightly early or late. At scale 0.5 half a second of life takes 60 frames: after 59 the
        // four particles remain, after 61 none do.
        Run(scene, stillAlive - 1);
        Assert.Equal(4, e.particleCount);
        Run(scene, gone - stillAlive);
        Assert.Equal(0, e.particleCount);
        // Emission ended long before, so the death of the last particles ends playing too.
        Assert.False(e.isPlaying);
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void A_paused_timeline_freezes_particles()
    {
        var scene = new Scene();
        var e = Effect(scene, x =>
        {
            x.bursts = [new ParticleBurst(0f, 1)];
            x.startSpeed = 3f;
        });
        Run(scene, 2);
        var before = e.Particles[0];
        // Added while the effect runs, so the effect must notice a new Timeline without a restart.
        // At speed 3, any time that passed would show in the position.
        e.gameObject.AddComponent<Timeline>().localTimeScale = 0f;
        Run(scene, 10);
        Assert.Equal(before.age, e.Particles[0].age);
        Assert.Equal(before.position, e.Particles[0].position);
    }

    [Fact]
    public void Gravity_and_speed_move_particles_and_the_shape_direction_aims_them()
    {
        var scene = new Scene();
        var e = Effect(scene, x =>
        {
            x.transform.localPosition = new Vector3(1f, 2f, 0f);
            x.bursts = [new ParticleBurst(0f, 1)];
            x.startSpeed = 6f;
            x.shape = x.shape with { angle = 0f, spread = 0f };
            x.gravity = 1f;
        });
        Run(scene, 1);
        Assert.Equal(new Vector2(1f, 2f), e.Particles[0].position);
        Run(scene, 1);
        var p = e.Particles[0];
        // Gravity changes the velocity first and the position then moves by the new velocity, so
        // one step already falls 9.81 / 60 / 60. Moving by the old velocity would leave y at 2.
        Assert.Equal(1f + 6f / 60f, p.position.X, 4);
        Assert.Equal(-9.81f / 60f, p.velocity.Y, 4);
        Assert.Equal(2f - 9.81f / 3600f, p.position.Y, 4);
    }

    [Theory]
    [InlineData(ParticleShapeKind.Circle)]
    [InlineData(ParticleShapeKind.Box)]
    public void Shapes_place_new_particles_inside_them_scaled_with_the_object(ParticleShapeKind kind)
    {
        var scene = new Scene();
        var e = Effect(scene, x =>
        {
            x.transform.localScale = new Vector3(2f, 2f, 1f);
            x.maxParticles = 300;
            x.bursts = [new ParticleBurst(0f, 300)];
            x.startSpeed = 0f;
            x.shape = x.shape with { kind = kind, radius = 1f, size = new Vector2(2f, 1f) };
        });
        Run(scene, 1);
        var maxX = 0f;
        foreach (var p in e.Particles)
        {
            if (kind == ParticleShapeKind.Circle)
            {
                Assert.True(p.position.Length() <= 2f + 1e-4f);
            }
            else
            {
                // A box of 2 by 1 reaches 1 and 0.5 from its centre, and the scale of 2 doubles
                // both. The effect sits at the origin, so positions are the offsets themselves.
                Assert.InRange(p.position.X, -2f, 2f);
                Assert.InRange(p.position.Y, -1f, 1f);
            }

            maxX = MathF.Max(maxX, MathF.Abs(p.position.X));
        }

        // The scale reached the offsets: some land beyond the unscaled shape.
        Assert.True(maxX > 1.2f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // A run builds its own scene from the seed, so nothing carries over between runs and the
        // random speeds, sizes and places depend on the seed alone.
        static Particle[] RunOnce(ulong seed)
        {
            var scene = new Scene(seed);
            var e = Effect(scene, x =>
            {
                x.bursts = [new ParticleBurst(0f, 20)];
                x.startSpeed = new ParticleRange(1f, 4f);
                x.startSize = new ParticleRange(0.1f, 0.3f);
                x.shape = x.shape with { kind = ParticleShapeKind.Circle };
            });
            Run(scene, 5);
            return e.Particles.ToArray();
        }

        Assert.Equal(RunOnce(7), RunOnce(7));
        Assert.NotEqual(RunOnce(7), RunOnce(8));
    }
}
