/*
 * Builds particle effects entirely in code, including the small sprites they throw. Add sets up a
 * one-shot burst with a point shape, a fade, a shrink and a Destroy stop action, and the burst
 * methods then override what differs, mostly the emission shape. Wind and Glow emit continuously,
 * so they configure their own emitters instead. Methods that call CreateTemplate hand back a
 * template, while the others put an object into the scene at once, with Wind and TitleExplosion
 * switched off until a caller activates them.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Content;

/// <summary>The particle effects of the scene: templates and the few live ones.</summary>
public static class Effects
{
    private static readonly Sprite Chunk = Sprite.RoundedBox("fx_chunk", new Vector2(1f, 1f), 0.22f);

    /// <summary>
    /// A lopsided triangle drawn inside the unit square, so a particle's size scales it directly.
    /// </summary>
    private static readonly Sprite Shard = new Sprite("fx_shard", new Vector2(1f, 1f))
        .Add(Shape.Poly(Color.white, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.05f), new Vector2(0.6f, 0.95f)));

    private static readonly Sprite Streak = Sprite.RoundedBox("fx_streak", new Vector2(0.18f, 1.4f), 0.09f);

    /// <summary>
    /// A four-pointed star: the corners alternate between the middles of the unit square's sides
    /// and points only 0.1 from its centre on each axis, which gives the thin arms.
    /// </summary>
    private static readonly Sprite Spark = new Sprite("fx_spark", new Vector2(1f, 1f))
        .Add(Shape.Poly(Color.white, new Vector2(0.5f, 0f), new Vector2(0.6f, 0.4f), new Vector2(1f, 0.5f), new Vector2(0.6f, 0.6f),
            new Vector2(0.5f, 1f), new Vector2(0.4f, 0.6f), new Vector2(0f, 0.5f), new Vector2(0.4f, 0.4f)));

    /// <summary>Fades particles out over their lives (multiplied onto the start colour).</summary>
    public static Gradient FadeOut(float holdUntil = 0.55f)
    {
        var g = new Gradient();
        // Alpha stays at 1 until holdUntil and reaches 0 at the end of life, so holdUntil has to
        // lie between 0 and 1 to keep the keys in order. Both colour keys are white, which leaves
        // the start colour's hue unchanged.
        g.SetKeys(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, holdUntil), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    /// <summary>
    /// Evaluated again on every read; size falls from full at birth to a fifth at death.
    /// </summary>
    private static AnimationCurve Shrink => AnimationCurve.Linear(0f, 1f, 1f, 0.2f);

    /// <summary>
    /// Shared setup for a burst that fires once at time 0. It leaves the start colour alone, so
    /// tinting is up to whoever plays the effect. The angle and spread given here reach only the
    /// point shape, and a caller that assigns another shape must state them again.
    /// </summary>
    private static ParticleEffect Add(SceneObject o, int count, ParticleRange life, ParticleRange speed, ParticleRange size, float gravity,
        Sprite? sprite, int order, float angle = 90f, float spread = 360f)
    {
        var e = o.AddComponent<ParticleEffect>();
        e.duration = 0.1f;
        e.bursts = [new ParticleBurst(0f, count)];
        // The cap must hold the whole burst; it leaves four places over, for example 26 for a
        // burst of 22.
        e.maxParticles = count + 4;
        e.startLifetime = life;
        e.startSpeed = speed;
        e.startSize = size;
        e.startRotation = new ParticleRange(0f, 360f);
        e.gravity = gravity;
        e.drag = 1.2f;
        e.sprite = sprite;
        e.sortingOrder = order;
        e.shape = new ParticleShape { kind = ParticleShapeKind.Point, angle = angle, spread = spread, radius = 0.1f, size = Vector2.One };
        e.colorOverLifetime.enabled = true;
        e.colorOverLifetime.gradient = FadeOut();
        e.sizeOverLifetime = Shrink;
        // Suits effects that play once. A burst whose object has to outlast its particles must
        // reset this after the call, as CrackBurst does.
        e.stopAction = ParticleStopAction.Destroy;
        return e;
    }

    /// <summary>The burst where a floor's middle breaks (its start colour is set to the tint).</summary>
    public static ParticleEffect FloorBurst(Scene scene)
    {
        var o = scene.CreateTemplate("FloorBurst");
        var e = Add(o, 22, new ParticleRange(0.35f, 0.75f), new ParticleRange(2.5f, 7f), new ParticleRange(0.08f, 0.2f), 1.2f, Chunk, 20);
        // Replaces the point shape from Add as a whole, so particles start across a flat box 1.2
        // wide instead of at one spot.
        e.shape = new ParticleShape { kind = ParticleShapeKind.Box, size = new Vector2(1.2f, 0.2f), angle = 90f, spread = 360f };
        return e;
    }

    /// <summary>Debris thrown off one side of a broken floor (mirrored for the other side).</summary>
    public static Transform Debris(Scene scene)
    {
        var o = scene.CreateTemplate("Debris");
        var e = Add(o, 9, new ParticleRange(0.6f, 1.1f), new ParticleRange(1.5f, 4.5f), new ParticleRange(0.12f, 0.28f), 2.2f, Shard, 15, 60f, 70f);
        // The angle and spread repeat the arguments to Add because this assignment discards the
        // shape built there; change both together.
        e.shape = new ParticleShape { kind = ParticleShapeKind.Box, size = new Vector2(2.2f, 0.25f), angle = 60f, spread = 70f };
        return o.transform;
    }

    /// <summary>A portal floor's debris: chunks through the reversed shade ramp, with sparkles in the tint.</summary>
    public static Transform PortalDebris(Scene scene)
    {
        var o = scene.CreateTemplate("PortalDebris");
        var e = Add(o, 12, new ParticleRange(0.7f, 1.2f), new ParticleRange(2f, 5.5f), new ParticleRange(0.14f, 0.3f), 1.8f, Chunk, 15, 60f, 80f);
        e.shape = new ParticleShape { kind = ParticleShapeKind.Box, size = new Vector2(2.2f, 0.25f), angle = 60f, spread = 80f };
        var child = scene.CreateObject("Sparkles", o.transform);
        // Gravity is negative here, so sparkles are pulled the opposite way to the chunks. Order
        // 16 draws them one step above the chunks' 15, and they keep Add's point shape.
        var s = Add(child, 14, new ParticleRange(0.5f, 1f), new ParticleRange(1f, 3.5f), new ParticleRange(0.12f, 0.22f), -0.4f, Spark, 16, 70f, 110f);
        // Only the parent's stop action destroys anything; the sparkles ending must not trigger a
        // removal of their own.
        s.stopAction = ParticleStopAction.None;
        return o.transform;
    }

    /// <summary>The hero's explosion at game over.</summary>
    public static ParticleEffect HeroExplosion(Scene scene)
    {
        var o = scene.CreateTemplate("HeroExplosion");
        var e = Add(o, 44, new ParticleRange(0.5f, 1.1f), new ParticleRange(3f, 9f), new ParticleRange(0.1f, 0.3f), 1.5f, Chunk, 40);
        e.shape = new ParticleShape { kind = ParticleShapeKind.Circle, radius = 0.25f, angle = 90f, spread = 360f };
        return e;
    }

    /// <summary>The small burst under a crack stage (start colour set to the floor's colour on each hit).</summary>
    public static void CrackBurst(SceneObject stage)
    {
        var o = stage.scene.CreateObject("Burst", stage.transform);
        var e = Add(o, 10, new ParticleRange(0.3f, 0.6f), new ParticleRange(1.5f, 4f), new ParticleRange(0.06f, 0.14f), 1.5f, Chunk, 22);
        // The burst belongs to the stage and is used again on later hits, so it must survive the
        // end of its particles.
        e.stopAction = ParticleStopAction.None;
    }

    /// <summary>Wind streaks rushing past the hero during long chains; their opacity is set every frame.</summary>
    public static ParticleEffect Wind(Scene scene, Transform parent)
    {
        var o = scene.CreateObject("Wind", parent);
        var e = o.AddComponent<ParticleEffect>();
        e.looping = true;
        e.duration = 1f;
        e.rateOverTime = 26f;
        // Ample room: 26 a second living at most 0.45 seconds keeps about 12 alive.
        e.maxParticles = 40;
        e.startLifetime = new ParticleRange(0.25f, 0.45f);
        e.startSpeed = new ParticleRange(9f, 14f);
        e.startSize = new ParticleRange(0.5f, 0.9f);
        // Fully transparent at the start, so activating the object shows nothing until the opacity
        // is raised.
        e.startColor = new Color(1f, 1f, 1f, 0f);
        e.sprite = Streak;
        e.sortingOrder = 28;
        e.shape = new ParticleShape { kind = ParticleShapeKind.Box, size = new Vector2(1.4f, 0.6f), angle = 90f, spread = 4f };
        e.colorOverLifetime.enabled = true;
        e.colorOverLifetime.gradient = FadeOut(0.3f);
        o.transform.localPosition = new Vector3(0f, -0.9f, 0f);
        o.SetActive(false);
        return e;
    }

    /// <summary>A slow glow of soft dots behind the title: the sun by day, the moon by night.</summary>
    public static ParticleEffect Glow(Scene scene, string name, Vector3 position, float radius, int rate, float peakAlpha = 0.35f)
    {
        var o = scene.CreateObject(name);
        o.transform.position = position;
        var e = o.AddComponent<ParticleEffect>();
        e.looping = true;
        e.duration = 2f;
        e.rateOverTime = rate;
        // Particles live up to 3.2 seconds, so at most about 3.2 times the rate are alive; a rate
        // of 10 gives 32 under a cap of 40.
        e.maxParticles = rate * 4;
        e.startLifetime = new ParticleRange(2f, 3.2f);
        e.startSpeed = new ParticleRange(0.05f, 0.3f);
        e.startSize = new ParticleRange(radius * 0.6f, radius * 1.4f);
        e.sortingOrder = -50;
        e.shape = new ParticleShape { kind = ParticleShapeKind.Circle, radius = radius * 0.6f, angle = 90f, spread = 360f };
        var g = new Gradient();
        // Dots fade in as well as out, so none pops into view. With a peak of 0.35, alpha climbs
        // to 0.35 at 0.3 of the life, eases to 0.245 at 0.7 and ends at 0.
        g.SetKeys(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(peakAlpha, 0.3f), new GradientAlphaKey(peakAlpha * 0.7f, 0.7f), new GradientAlphaKey(0f, 1f)]);
        e.colorOverLifetime.enabled = true;
        e.colorOverLifetime.gradient = g;
        return e;
    }

    /// <summary>The title's explosion when a run begins: shards over the title.</summary>
    public static ParticleEffect TitleExplosion(Scene scene, Vector3 position)
    {
        var o = scene.CreateObject("TitleExplode");
        o.transform.position = position;
        var e = Add(o, 60, new ParticleRange(0.6f, 1.3f), new ParticleRange(3f, 10f), new ParticleRange(0.12f, 0.34f), 2f, Shard, 60);
        e.shape = new ParticleShape { kind = ParticleShapeKind.Box, size = new Vector2(4.6f, 1.6f), angle = 90f, spread = 360f };
        // Kept inactive so the burst at time 0 waits for the start of a run.
        o.SetActive(false);
        return e;
    }
}
