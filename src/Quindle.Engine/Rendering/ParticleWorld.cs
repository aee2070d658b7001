namespace Quindle.Engine.Rendering;

/// <summary>Steps every live particle effect (frame step 7) and hands their particles to drawing.</summary>
public sealed class ParticleWorld
{
    private readonly Scene scene;
    private readonly List<ParticleEffect> effects = [];

    // Stop actions hide or destroy objects, which changes the list above: they run after the pass.
    private readonly List<ParticleEffect> finished = [];

    // Particle buffers of destroyed effects, by length, for the next effects made.
    private const int SpareBuffersPerLength = 64;
    private readonly Dictionary<int, Stack<Particle[]>> spare = [];

    internal ParticleWorld(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Effects that are enabled on active objects, in the order they were shown.</summary>
    public IReadOnlyList<ParticleEffect> Effects => effects;

    /// <summary>Live particles over every effect.</summary>
    public int ParticleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < effects.Count; i++)
            {
                n += effects[i].particleCount;
            }

            return n;
        }
    }

    internal void Register(ParticleEffect e)
    {
        if (!effects.Contains(e))
        {
            effects.Add(e);
            finished.EnsureCapacity(effects.Capacity); // grows with the effects' list, never in a frame of its own
        }
    }

    internal void Unregister(ParticleEffect e) => effects.Remove(e);

    /// <summary>A buffer of <paramref name="length"/> particles, kept from a destroyed effect when there is one; its contents are stale.</summary>
    internal Particle[] RentBuffer(int length)
    {
        if (length == 0)
        {
            return [];
        }

        if (!spare.TryGetValue(length, out var stack))
        {
            // Made with the first buffer of its length, so that giving one back (when an effect is
            // destroyed, often in a frame that makes nothing) never makes it.
            stack = new Stack<Particle[]>(SpareBuffersPerLength);
            spare.Add(length, stack);
        }

        return stack.Count > 0 ? stack.Pop() : new Particle[length];
    }

    // Generators and colour modules of destroyed effects, for the next effects made.
    private readonly Stack<Rng> spareRandoms = new(SpareBuffersPerLength);
    private readonly Stack<ParticleColorOverLifetime> spareColorModules = new(SpareBuffersPerLength);

    /// <summary>A generator seeded with <paramref name="seed"/>, as a new one would be; kept from a destroyed effect when there is one.</summary>
    internal Rng RentRandom(ulong seed)
    {
        if (spareRandoms.Count == 0)
        {
            return new Rng(seed);
        }

        var rng = spareRandoms.Pop();
        rng.SeedAsNew(seed);
        return rng;
    }

    internal void ReturnRandom(Rng? rng)
    {
        if (rng is not null && spareRandoms.Count < SpareBuffersPerLength)
        {
            spareRandoms.Push(rng);
        }
    }

    /// <summary>A copy of <paramref name="source"/>'s settings for a new effect; a kept module from a destroyed effect when there is one.</summary>
    internal ParticleColorOverLifetime CopyColorModule(ParticleColorOverLifetime source)
    {
        if (spareColorModules.Count == 0)
        {
            return source.Copy();
        }

        var module = spareColorModules.Pop();
        module.CopyFrom(source);
        return module;
    }

    internal void ReturnColorModule(ParticleColorOverLifetime? module)
    {
        if (module is not null && spareColorModules.Count < SpareBuffersPerLength)
        {
            spareColorModules.Push(module);
        }
    }

    /// <summary>Keeps a buffer no effect uses any more.</summary>
    internal void ReturnBuffer(Particle[] buffer)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        if (!spare.TryGetValue(buffer.Length, out var stack))
        {
            stack = new Stack<Particle[]>(SpareBuffersPerLength);
            spare.Add(buffer.Length, stack);
        }

        if (stack.Count < SpareBuffersPerLength)
        {
            stack.Push(buffer);
        }
    }

    internal void Step()
    {
        var baseDt = scene.Time.unscaledDeltaTime;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (Usable(e) && e.Simulate(baseDt * Timeline.ScaleFor(e.gameObject)))
            {
                finished.Add(e);
            }
        }

        for (var i = 0; i < finished.Count; i++)
        {
            if (Usable(finished[i]))
            {
                finished[i].RunStopAction();
            }
        }

        finished.Clear();
    }

    internal void Collect(List<DrawCommand> into)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (Usable(e))
            {
                e.AddDrawCommands(into);
            }
        }
    }

    private static bool Usable(ParticleEffect e) => e.Runs;
}
