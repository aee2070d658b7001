using System.Collections.Immutable;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quindle.Engine.Rendering;

/// <summary>
/// An emitter of small sprites simulated by the engine: bursts and a steady rate over a
/// cycle of <see cref="duration"/> seconds, random start values, gravity, drag, and size
/// and colour over each particle's life. Particles live in a preallocated array of
/// <see cref="maxParticles"/> structs, so a running effect allocates nothing. Child effects
/// are the effects on descendant objects; Play, Stop and Clear reach them by default.
/// The effect advances after LateUpdate at its object's timeline scale.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>The soft round dot drawn when an effect has no sprite of its own: one unit across.</summary>
    public static readonly Sprite DefaultSprite = MakeDot();

    // The settings a copy starts with, shared with its template (and the template's other
    // copies) until one of them is set on this effect: the setter copies the record first, and
    // nothing else writes one, so a shared record never changes and every effect behaves as
    // if it had settings of its own. The start colour and the colour module, which the game
    // sets on most copies, stay the effect's own.
    private Settings settings = new();

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration
    {
        get => settings.duration;
        set => Own().duration = value;
    }

    /// <summary>Starts a new cycle at the end of each one, for ever.</summary>
    public bool looping
    {
        get => settings.looping;
        set => Own().looping = value;
    }

    /// <summary>Plays every time the effect becomes active and enabled (first wake or shown again).</summary>
    public bool playOnAwake
    {
        get => settings.playOnAwake;
        set => Own().playOnAwake = value;
    }

    /// <summary>Seconds between Play and the first emission.</summary>
    public float startDelay
    {
        get => settings.startDelay;
        set => Own().startDelay = value;
    }

    /// <summary>Seconds a particle lives.</summary>
    public ParticleRange startLifetime
    {
        get => settings.startLifetime;
        set => Own().startLifetime = value;
    }

    /// <summary>Units per second along the emission direction.</summary>
    public ParticleRange startSpeed
    {
        get => settings.startSpeed;
        set => Own().startSpeed = value;
    }

    /// <summary>Diameter in world units.</summary>
    public ParticleRange startSize
    {
        get => settings.startSize;
        set => Own().startSize = value;
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public ParticleRange startRotation
    {
        get => settings.startRotation;
        set => Own().startRotation = value;
    }

    public Color startColor = Color.white;

    /// <summary>Multiple of 9.81 units/s² pulling particles down.</summary>
    public float gravity
    {
        get => settings.gravity;
        set => Own().gravity = value;
    }

    /// <summary>Each step the velocity is divided by (1 + drag × dt).</summary>
    public float drag
    {
        get => settings.drag;
        set => Own().drag = value;
    }

    /// <summary>Room for live particles; emission beyond it is dropped.</summary>
    public int maxParticles
    {
        get => settings.maxParticles;
        set => Own().maxParticles = value;
    }

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime
    {
        get => settings.rateOverTime;
        set => Own().rateOverTime = value;
    }

    /// <summary>The bursts of each cycle (an immutable list, so copies may share it).</summary>
    public ImmutableArray<ParticleBurst> bursts
    {
        get => settings.bursts;
        set => Own().bursts = value.IsDefault ? [] : value;
    }

    /// <summary>The emitter's shape (a value: set the whole shape, <c>e.shape = e.shape with { ... }</c>).</summary>
    public ParticleShape shape
    {
        get => settings.shape;
        set => Own().shape = value;
    }

    /// <summary>Multiplier of the start size over the normalized age; null keeps the size.</summary>
    public AnimationCurve? sizeOverLifetime
    {
        get => settings.sizeOverLifetime;
        set => Own().sizeOverLifetime = value;
    }

    public ParticleColorOverLifetime colorOverLifetime = new();

    /// <summary>The picture of one particle, fitted so its longer side is the particle's size; null for <see cref="DefaultSprite"/>.</summary>
    public Sprite? sprite
    {
        get => settings.sprite;
        set => Own().sprite = value;
    }

    public int sortingOrder
    {
        get => settings.sortingOrder;
        set => Own().sortingOrder = value;
    }

    public ParticleSimulationSpace simulationSpace
    {
        get => settings.simulationSpace;
        set => Own().simulationSpace = value;
    }

    public ParticleStopAction stopAction
    {
        get => settings.stopAction;
        set => Own().stopAction = value;
    }

    /// <summary>The object's world scale scales emission offsets, speeds and sizes.</summary>
    public bool scaleWithTransform
    {
        get => settings.scaleWithTransform;
        set => Own().scaleWithTransform = value;
    }

    /// <summary>Whether this effect still reads the settings record of the one it was copied from.</summary>
    internal bool SharesSettingsWith(ParticleEffect other) => ReferenceEquals(settings, other.settings);

    private Settings Own()
    {
        if (settings.shared)
        {
            settings = settings.Unshared();
        }

        return settings;
    }

    // Float sums of 1/60 drift below round times; a cycle or a life that ends within this
    // much of the frame's end ends in that frame, so 0.5 s is exactly 30 frames.
    private const float TimeSlack = 1e-4f;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool emitting;
    private bool stopActionArmed;
    private float cycleTime;
    private float delayLeft;
    private float emitCarry;

    // Each effect draws from a generator of its own, seeded from the scene's visual one when
    // it first spawns after that was (re)seeded, so an effect that runs all the time, or ran
    // before a run, never shifts the particles of the others.
    private Rng? random;

    // Set when the colour module is this clone's own copy (not the template's, nor one the game put there), so it may be handed on.
    private bool ownsColorModule;
    private int randomGeneration;

    /// <summary>Played and not stopped; stays true after the last cycle until the last particle is gone.</summary>
    public bool isPlaying => playing;

    /// <summary>New particles may still come (including during the start delay).</summary>
    public bool isEmitting => emitting;

    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>
    /// Whether this effect (and, with <paramref name="withChildren"/>, any child effect) is
    /// emitting or still has particles. It hides the object liveness flag: test whether the
    /// component itself still exists with <c>effect != null</c>.
    /// </summary>
    public new bool IsAlive(bool withChildren = true) =>
        emitting || count > 0 || (withChildren && AnyChild(transform, ChildQuery.Alive));

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            AnyChild(transform, ChildQuery.Play);
        }
    }

    /// <summary>Stops emission; with <paramref name="clear"/> the live particles go at once too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            AnyChild(transform, clear ? ChildQuery.StopClear : ChildQuery.Stop);
        }
    }

    /// <summary>Removes the live particles; emission goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
        {
            AnyChild(transform, ChildQuery.Clear);
        }
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int number)
    {
        EnsureBuffer();
        Spawn(number);
    }

    private void PlaySelf()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        EnsureBuffer();
        if (playing && emitting)
        {
            return;
        }

        playing = true;
        emitting = true;
        stopActionArmed = true;
        cycleTime = 0f;
        delayLeft = startDelay;
        emitCarry = 0f;
    }

    private void StopSelf(bool clear)
    {
        playing = false;
        emitting = false;
        if (clear)
        {
            count = 0;
        }
    }

    private enum ChildQuery
    {
        Play,
        Stop,
        StopClear,
        Clear,
        Alive,
    }

    // Walks the active descendants without allocating; true when a child is alive (Alive only).
    private static bool AnyChild(Transform t, ChildQuery query)
    {
        var children = t.ChildList;
        for (var i = 0; i < children.Length; i++)
        {
            var o = children[i].gameObject;
            if (!o.activeSelf || !o.IsAlive)
            {
                continue;
            }

            var list = o.ComponentList;
            for (var j = 0; j < list.Length; j++)
            {
                if (list[j] is not ParticleEffect e || !Exists(e))
                {
                    continue;
                }

                switch (query)
                {
                    case ChildQuery.Play:
                        e.PlaySelf();
                        break;
                    case ChildQuery.Stop:
                        e.StopSelf(false);
                        break;
                    case ChildQuery.StopClear:
                        e.StopSelf(true);
                        break;
                    case ChildQuery.Clear:
                        e.count = 0;
                        break;
                    case ChildQuery.Alive when e.emitting || e.count > 0:
                        return true;
                }
            }

            if (AnyChild(children[i], query))
            {
                return true;
            }
        }

        return false;
    }

    private void EnsureBuffer()
    {
        var n = Math.Max(0, maxParticles);
        if (particles.Length == n)
        {
            return;
        }

        var grown = scene.Particles.RentBuffer(n);
        count = Math.Min(count, n);
        Array.Copy(particles, grown, count);
        scene.Particles.ReturnBuffer(particles);
        particles = grown;
    }

    /// <summary>Advances one step; true when the stop action is now due.</summary>
    internal bool Simulate(float dt)
    {
        if (dt > 0f)
        {
            Advance(dt);
            if (emitting)
            {
                RunEmission(dt);
            }
        }

        if (!emitting && count == 0)
        {
            playing = false;
            if (stopActionArmed && stopAction != ParticleStopAction.None && !AnyChild(transform, ChildQuery.Alive))
            {
                stopActionArmed = false;
                return true;
            }
        }

        return false;
    }

    internal void RunStopAction()
    {
        switch (stopAction)
        {
            case ParticleStopAction.Destroy:
                Destroy(gameObject);
                break;
            case ParticleStopAction.Disable:
                gameObject.SetActive(false);
                break;
        }
    }

    private void Advance(float dt)
    {
        var fall = gravity * 9.81f * dt;
        var keep = drag > 0f ? 1f / (1f + drag * dt) : 1f;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime - TimeSlack)
            {
                continue;
            }

            p.velocity.Y -= fall;
            p.velocity *= keep;
            p.position += p.velocity * dt;
            particles[write++] = p;
        }

        count = write;
    }

    private void RunEmission(float dt)
    {
        var remaining = dt;
        if (delayLeft > 0f)
        {
            delayLeft -= remaining;
            if (delayLeft > 0f)
            {
                return;
            }

            remaining = -delayLeft;
            delayLeft = 0f;
        }

        var dur = MathF.Max(0f, duration);
        var loops = looping && dur > 0.001f;
        while (true)
        {
            var end = cycleTime + remaining;
            var reachedEnd = end >= dur - TimeSlack;
            var segEnd = reachedEnd ? dur : end;
            var cycleBursts = settings.bursts;
            for (var i = 0; i < cycleBursts.Length; i++)
            {
                var b = cycleBursts[i];
                if (b.time >= cycleTime && (b.time < segEnd || (reachedEnd && b.time <= dur)))
                {
                    Spawn(b.count);
                }
            }

            if (rateOverTime > 0f)
            {
                emitCarry += rateOverTime * (segEnd - cycleTime);
                var n = (int)emitCarry;
                emitCarry -= n;
                Spawn(n);
            }

            if (!reachedEnd)
            {
                cycleTime = end;
                return;
            }

            if (!loops)
            {
                cycleTime = dur;
                emitting = false;
                return;
            }

            remaining = end - dur;
            cycleTime = 0f;
            if (remaining <= 0f)
            {
                return;
            }
        }
    }

    private float ScaleFactor
    {
        get
        {
            if (!scaleWithTransform)
            {
                return 1f;
            }

            var s = transform.lossyScale;
            return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
        }
    }

    private void Spawn(int number)
    {
        if (number <= 0 || count >= particles.Length)
        {
            return;
        }

        var visual = scene.VisualRandom;
        if (random is null)
        {
            random = scene.Particles.RentRandom(visual.NextULong());
            randomGeneration = visual.Generation;
        }
        else if (randomGeneration != visual.Generation)
        {
            random.Reseed(visual.NextULong());
            randomGeneration = visual.Generation;
        }

        var rng = random;
        var world = simulationSpace == ParticleSimulationSpace.World;
        var k = world ? ScaleFactor : 1f;
        var objAngle = world ? transform.angle : 0f;
        var origin = Vector2.Zero;
        if (world)
        {
            var p3 = transform.position;
            origin = new Vector2(p3.X, p3.Y);
        }

        ref readonly var shape = ref settings.shape;
        for (var n = 0; n < number && count < particles.Length; n++)
        {
            var offset = shape.kind switch
            {
                ParticleShapeKind.Circle => PointInDisc(rng, shape.radius),
                ParticleShapeKind.Box => new Vector2((rng.Value - 0.5f) * shape.size.X, (rng.Value - 0.5f) * shape.size.Y),
                _ => Vector2.Zero,
            };
            var dirDeg = shape.angle + (shape.spread != 0f ? rng.Range(-shape.spread * 0.5f, shape.spread * 0.5f) : 0f) + objAngle;
            var (sin, cos) = MathF.SinCos(dirDeg * Mathf.Deg2Rad);
            var speed = startSpeed.Pick(rng) * k;
            ref var p = ref particles[count++];
            p.lifetime = startLifetime.Pick(rng);
            p.size = startSize.Pick(rng) * k;
            p.rotation = startRotation.Pick(rng) + objAngle;
            p.color = startColor;
            p.age = 0f;
            p.position = origin + Rotate(offset * k, objAngle);
            p.velocity = new Vector2(cos, sin) * speed;
        }
    }

    private static Vector2 PointInDisc(Rng rng, float radius)
    {
        var r = radius * MathF.Sqrt(rng.Value);
        var (s, c) = MathF.SinCos(rng.Value * 2f * MathF.PI);
        return new Vector2(c * r, s * r);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }

        var (s, c) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Adds one sprite command per live particle, in world units.</summary>
    internal void AddDrawCommands(List<DrawCommand> into)
    {
        if (count == 0)
        {
            return;
        }

        var spr = sprite ?? DefaultSprite;
        var fit = 1f / MathF.Max(1e-6f, MathF.Max(spr.size.X, spr.size.Y));
        var order = RenderCollector.OrderKey(sortingOrder, serial);
        var local = simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = Matrix3x2.Identity;
        var extraAngle = 0f;
        var k = 1f;
        if (local)
        {
            extraAngle = transform.angle;
            if (scaleWithTransform)
            {
                toWorld = RenderCollector.WorldMatrix(transform);
                k = ScaleFactor;
            }
            else
            {
                var p3 = transform.position;
                toWorld = Matrix3x2.CreateRotation(extraAngle * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p3.X, p3.Y);
            }
        }

        var fade = colorOverLifetime;

        // One command a particle, written in place at the end of the list.
        var first = into.Count;
        CollectionsMarshal.SetCount(into, first + count);
        var commands = CollectionsMarshal.AsSpan(into)[first..];
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var t = p.NormalizedAge;
            var size = p.size * k * (sizeOverLifetime?.Evaluate(t) ?? 1f);
            var color = fade is null ? p.color : p.color * fade.Evaluate(t);
            var pos = local ? Vector2.Transform(p.position, toWorld) : p.position;
            commands[i] = new DrawCommand
            {
                kind = DrawKind.Sprite,
                sprite = spr,
                matrix = RenderCollector.ScaleTurnMove(size * fit, size * fit, p.rotation + extraAngle, pos.X, pos.Y, out _),
                color = color,
                order = order,
            };
        }
    }

    protected internal override void OnEnable()
    {
        scene.Particles.Register(this);
        if (playOnAwake)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        scene.Particles.Unregister(this);
        playing = false;
        emitting = false;
        count = 0;

        // Hidden before it finished: it did not finish, so showing it again must not run the stop action.
        stopActionArmed = false;
    }

    protected internal override void OnDestroy()
    {
        // Gone for good: the next effect shown takes over the buffer, the generator and the colour module.
        scene.Particles.ReturnBuffer(particles);
        particles = [];
        count = 0;
        scene.Particles.ReturnRandom(random);
        random = null;
        if (ownsColorModule)
        {
            scene.Particles.ReturnColorModule(colorOverLifetime);
            ownsColorModule = false;
        }
    }

    protected internal override void OnCloned(Component source)
    {
        // The clone starts empty and owns its own colour module; the settings are shared.
        particles = [];
        count = 0;
        playing = false;
        emitting = false;
        stopActionArmed = false;
        cycleTime = 0f;
        delayLeft = 0f;
        emitCarry = 0f;
        random = null;
        ownsColorModule = false;

        // The copy reads its template's settings until it sets one (see Own).
        settings.shared = true;
        if (source is ParticleEffect e && e.colorOverLifetime is not null)
        {
            colorOverLifetime = scene.Particles.CopyColorModule(e.colorOverLifetime);
            ownsColorModule = true;
        }

        // Its buffer now, in the frame that makes it, rather than when it is first shown: an
        // effect cloned hidden (a crack stage's burst) is shown in a frame that makes nothing.
        EnsureBuffer();
    }

    /// <summary>Everything an effect is set up with, apart from its start colour and colour module.</summary>
    private sealed class Settings
    {
        public float duration = 1f;
        public bool looping;
        public bool playOnAwake = true;
        public float startDelay;
        public ParticleRange startLifetime = 1f;
        public ParticleRange startSpeed = 2f;
        public ParticleRange startSize = 0.2f;
        public ParticleRange startRotation = 0f;
        public float gravity;
        public float drag;
        public int maxParticles = 200;
        public float rateOverTime;
        public ImmutableArray<ParticleBurst> bursts = [];
        public ParticleShape shape = new();
        public AnimationCurve? sizeOverLifetime;
        public Sprite? sprite;
        public int sortingOrder;
        public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
        public ParticleStopAction stopAction = ParticleStopAction.None;
        public bool scaleWithTransform = true;

        /// <summary>Read by more than one effect: never written again.</summary>
        public bool shared;

        public Settings Unshared()
        {
            var copy = (Settings)MemberwiseClone();
            copy.shared = false;
            return copy;
        }
    }

    private static Sprite MakeDot()
    {
        // Stacked translucent discs read as a soft-edged dot once rasterized.
        var c = new Vector2(0.5f, 0.5f);
        return new Sprite("particle-dot", Vector2.One)
            .Add(Shape.Circle(c, 0.5f, Color.white.WithAlpha(0.25f)))
            .Add(Shape.Circle(c, 0.42f, Color.white.WithAlpha(0.4f)))
            .Add(Shape.Circle(c, 0.32f, Color.white));
    }
}
