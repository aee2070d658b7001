using System.Numerics;
using Quindle.Engine.Animation;
using Quindle.Engine.Audio;
using Quindle.Engine.Physics;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Engine.UI;

namespace Quindle.Engine;

/// <summary>
/// The live game world: objects, components, time, clocks, routines, tweens, animators,
/// physics, particles, the screen interface and the mixer. One call of <see cref="Step"/>
/// is one frame of 1/60 s, in this order:
/// <list type="number">
/// <item>input is taken; a press over an interactive control goes to that control only; touch-start callbacks;</item>
/// <item>Start of every component not started yet, in creation order;</item>
/// <item>Update of every active component, in creation order;</item>
/// <item>routines waiting for the next frame or for seconds resume;</item>
/// <item>tweens and delayed calls advance;</item>
/// <item>animators advance and fire their events;</item>
/// <item>LateUpdate; then particles and rigid bodies step;</item>
/// <item>the host draws (the callback given to Step);</item>
/// <item>routines waiting for the end of the frame resume; deferred destructions complete.</item>
/// </list>
/// </summary>
public sealed class Scene
{
    private const ulong VisualSeedMask = 0x7F4A_7C15_9E37_79B9UL;

    [ThreadStatic]
    private static Scene? current;

    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];

    // Subsets of the components above, in the same creation order: those still to start, and
    // those whose type has an Update or a LateUpdate of its own. The frame walks only these.
    private readonly List<Component> notStarted = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];

    // Whether a component still to start may have become ready since the last Start pass: set
    // by everything that can make one ready (a new component, an Awake, enabling, an object
    // becoming active). A frame without any skips the pass, whose list is mostly components
    // waiting on inactive objects.
    private bool mayStart;

    // The sprite renderers and text labels among them, for drawing, and the cameras.
    private readonly List<Component> drawables = [];
    private readonly List<Camera> cameras = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<Component> pendingComponentDestroy = [];
    // The values of the scene static slots, by slot number (see SceneStatic).
    private object?[] statics = [];
    private readonly List<Transform> deactivating = [];
    private readonly Stack<Cloner.Scratch> cloneScratch = new();
    private long nextSerial;
    private int assemblyDepth;
    private bool inDestroyFlush;

    public Scene(ulong seed = 1, AudioMixer? audio = null)
    {
        current = this;
        Time = new GameTime();
        Clocks = new ClockRegistry(Time);
        Seed = seed;
        Random = new Rng(seed);
        VisualRandom = new Rng(seed ^ VisualSeedMask);
        Input = new InputState();
        Screen = new ScreenInfo();
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenEngine(this);
        Animation = new AnimationSystem();
        Physics = new Physics2D(this);
        Particles = new ParticleWorld(this);
        Ui = new UiSystem(this);
        Audio = audio ?? new AudioMixer();
        Services = new ServiceRegistry();
    }

    /// <summary>The scene whose frame is running, or the one last made current on this thread.</summary>
    public static Scene? Current => current;

    public void MakeCurrent() => current = this;

    public GameTime Time { get; }

    public ClockRegistry Clocks { get; }

    /// <summary>The seed the scene was made with.</summary>
    public ulong Seed { get; }

    /// <summary>
    /// The seeded generator of play: everything that can change a run's outcome draws from
    /// it, and only that. A run reseeds it when it starts, so the run's draws depend on the
    /// run's own seed and nothing drawn before it.
    /// </summary>
    public Rng Random { get; }

    /// <summary>
    /// The generator of what is only seen or heard (particles, shakes, praise words, the
    /// title's pieces): a burst of particles never shifts the draws of play.
    /// </summary>
    public Rng VisualRandom { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    public CoroutineRunner Coroutines { get; }

    public TweenEngine Tweens { get; }

    public AnimationSystem Animation { get; }

    public Physics2D Physics { get; }

    public ParticleWorld Particles { get; }

    public UiSystem Ui { get; }

    public AudioMixer Audio { get; }

    public ServiceRegistry Services { get; }

    /// <summary>
    /// While true, frames are paused frames: no time passes (the frame count, game time, clocks,
    /// routines, tweens, animators, particles and bodies all stand still and no random number
    /// is drawn), presses reach only the interface's controls, and components get
    /// <see cref="Component.PausedUpdate"/> instead of their per-frame steps. So a run that is
    /// paused goes on exactly as if the pause had not happened.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Set by the host when the player asked to leave (Escape, window closed).</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Live (not template) components in creation order, including ones not yet started.</summary>
    public IReadOnlyList<Component> AllComponents => components;

    /// <summary>The live sprite renderers and text labels, in creation order.</summary>
    internal List<Component> Drawables => drawables;

    /// <summary>The live cameras, in creation order.</summary>
    internal List<Camera> Cameras => cameras;

    /// <summary>Number of live scene objects (templates not counted).</summary>
    public int LiveObjectCount
    {
        get
        {
            var n = 0;
            foreach (var r in roots)
            {
                n += CountTree(r);
            }

            return n;
        }
    }

    private static int CountTree(SceneObject o)
    {
        var n = o.IsAlive ? 1 : 0;
        foreach (var c in o.transform.ChildList)
        {
            n += CountTree(c.gameObject);
        }

        return n;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an active object at the scene root or under a parent.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = NewDetachedObject(name, template: false);
        o.transform.AttachInitial(parent);
        if (parent is null)
        {
            roots.Add(o);
        }

        return o;
    }

    /// <summary>Creates the root of a template tree: never live, only cloned.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var o = NewDetachedObject(name, template: true);
        return o;
    }

    internal SceneObject NewDetachedObject(string name, bool template = false)
    {
        // Objects take a number of the creation count too (nothing orders them by it), so CreatedCount counts them.
        nextSerial++;
        return new SceneObject(this, name, template);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!o.IsTemplateRoot)
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    /// <summary>
    /// Finds an object by path: "/Game" or "/MainUi/Score" from the scene root (a leading
    /// slash is optional). Inactive objects are found too; templates never.
    /// </summary>
    public SceneObject? Find(string path)
    {
        // Read through spans: looking an object up allocates nothing.
        var p = path.AsSpan();
        if (p.StartsWith('/'))
        {
            p = p[1..];
        }

        var slash = p.IndexOf('/');
        var rootName = slash < 0 ? p : p[..slash];
        foreach (var r in roots)
        {
            if (r.IsAlive && rootName.SequenceEqual(r.name))
            {
                if (slash < 0)
                {
                    return r;
                }

                var t = r.transform.Find(p[(slash + 1)..]);
                if (t is not null)
                {
                    return t.gameObject;
                }
            }
        }

        return null;
    }

    /// <summary>The first live component of type T in the scene, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- assembly and loading

    /// <summary>
    /// Runs <paramref name="assemble"/> with waking deferred, then wakes everything it made
    /// in creation order, as a scene file is loaded: every Awake of the scene runs after all
    /// of its objects exist, and every Awake before any Start.
    /// </summary>
    public void Assemble(Action<Scene> assemble)
    {
        current = this;
        assemblyDepth++;
        try
        {
            assemble(this);
        }
        finally
        {
            assemblyDepth--;
        }

        if (assemblyDepth == 0)
        {
            foreach (var r in roots.ToArray())
            {
                if (r.activeInHierarchy)
                {
                    ActivateTree(r);
                }
            }
        }
    }

    /// <summary>Destroys every object not marked to survive loads, then assembles the new scene.</summary>
    public void LoadScene(Action<Scene> assemble)
    {
        foreach (var r in roots.ToArray())
        {
            if (!r.Persistent)
            {
                Destroy(r);
            }
        }

        FlushDestroyed();
        Assemble(assemble);
    }

    public bool IsAssembling => assemblyDepth > 0;

    /// <summary>Objects and components made so far (templates and clones included): unchanged over a frame that created nothing.</summary>
    internal long CreatedCount => nextSerial;

    // ---------------------------------------------------------------- components

    internal void OnComponentAdded(Component c)
    {
        c.serial = nextSerial++;
        if (c.gameObject.IsTemplate)
        {
            return;
        }

        Track(c);
        if (assemblyDepth == 0 && c.gameObject.activeInHierarchy)
        {
            WakeComponent(c);
        }
    }

    private void Track(Component c)
    {
        components.Add(c);
        notStarted.Add(c);
        mayStart = true;
        var hooks = FrameHooks.Of(c);
        if (hooks.Update)
        {
            updaters.Add(c);
        }

        if (hooks.LateUpdate)
        {
            lateUpdaters.Add(c);
        }

        if (c is SpriteRenderer or TextLabel)
        {
            drawables.Add(c);
        }
        else if (c is Camera cam)
        {
            cameras.Add(cam);
        }
    }

    private void WakeComponent(Component c)
    {
        if (!c.IsAlive)
        {
            return;
        }

        if (!c.awakened)
        {
            c.awakened = true;
            mayStart = true;
            c.Awake();
        }

        if (c.enabled && !c.enabledNotified && c.IsAlive && c.gameObject.activeInHierarchy)
        {
            c.enabledNotified = true;
            c.OnEnable();
        }
    }

    internal void ActivateTree(SceneObject o)
    {
        if (assemblyDepth > 0 || !o.activeInHierarchy)
        {
            return;
        }

        // Index loops that read the lists again each time: an Awake may add components to the same object, or children.
        for (var i = 0; i < o.ComponentList.Length; i++)
        {
            WakeComponent(o.ComponentList[i]);
            if (!o.activeInHierarchy)
            {
                return;
            }
        }

        var t = o.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.activeSelf)
            {
                ActivateTree(child);
            }
        }
    }

    internal void DeactivateTree(SceneObject o)
    {
        // Read again each time: a hook that adds a component replaces what the object holds.
        for (var i = 0; i < o.ComponentList.Length; i++)
        {
            var c = o.ComponentList[i];
            if (c.enabledNotified)
            {
                c.enabledNotified = false;
                c.OnDisable();
            }
        }

        Coroutines.StopFor(o);

        // The children as they are now (a hook may move them), kept on a shared stack rather than a copy per call.
        var from = deactivating.Count;
        deactivating.AddRange(o.transform.ChildList);
        var to = deactivating.Count;
        for (var i = from; i < to; i++)
        {
            DeactivateTree(deactivating[i].gameObject);
        }

        deactivating.RemoveRange(from, to - from);
    }

    /// <summary>An object became active in the hierarchy (or was refreshed as active): a component on it may be ready to start.</summary>
    internal void NoteMayStart() => mayStart = true;

    internal void OnEnabledChanged(Component c)
    {
        if (!c.IsAlive || c.gameObject.IsTemplate || assemblyDepth > 0)
        {
            return;
        }

        if (c.enabled)
        {
            mayStart = true;
            if (c.gameObject.activeInHierarchy)
            {
                WakeComponent(c);
            }
        }
        else if (c.enabledNotified)
        {
            c.enabledNotified = false;
            c.OnDisable();
        }
    }

    // ---------------------------------------------------------------- cloning

    /// <summary>
    /// Clones an object tree (a template or a live object) given as the object, its
    /// transform or one of its components, and returns the clone's counterpart. The clone
    /// is placed at a world position and rotation under <paramref name="parent"/> (the
    /// scene root when null); its Awake and OnEnable steps run before this returns.
    /// </summary>
    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        InstantiateCore(template, parent, placed: true, position, rotation);

    /// <summary>Clones under a parent, keeping the template's local placement there.</summary>
    public T Instantiate<T>(T template, Transform parent) where T : class => InstantiateCore(template, parent, placed: false, default, default);

    /// <summary>Clones at the scene root with the template's own placement.</summary>
    public T Instantiate<T>(T template) where T : class => InstantiateCore(template, null, placed: false, default, default);

    private T InstantiateCore<T>(T template, Transform? parent, bool placed, Vector3 position, Quaternion rotation) where T : class
    {
        var source = template switch
        {
            SceneObject so => so,
            Component c => c.gameObject,
            Transform tr => tr.gameObject,
            _ => throw new ArgumentException($"Cannot clone a {typeof(T).Name}.", nameof(template)),
        };

        // The copy's bookkeeping is reused from call to call; an Awake that clones again takes another.
        var scratch = cloneScratch.Count > 0 ? cloneScratch.Pop() : new Cloner.Scratch();
        SceneObject clone;
        T result;
        try
        {
            clone = Cloner.CloneTree(this, source, scratch);
            clone.transform.AttachInitial(parent);
            if (parent is null)
            {
                roots.Add(clone);
            }

            if (placed)
            {
                clone.transform.position = position;
                clone.transform.rotation = rotation;
            }

            // Copies in depth-first order, each object's components before its children's, as they were made.
            var pairs = scratch.Components;
            for (var i = 0; i < pairs.Count; i++)
            {
                var c = pairs[i].Copy;
                c.serial = nextSerial++;
                Track(c);
            }

            for (var i = 0; i < pairs.Count; i++)
            {
                pairs[i].Copy.OnCloned(pairs[i].Source);
            }

            result = (T)scratch.Map[template];
        }
        finally
        {
            scratch.Clear();
            cloneScratch.Push(scratch);
        }

        if (assemblyDepth == 0 && clone.activeInHierarchy)
        {
            ActivateTree(clone);
        }

        return result;
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object and its tree at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (!o.IsAlive || o.IsDestroyPending)
        {
            return;
        }

        MarkPending(o);
        pendingDestroy.Add(o);
        if (inDestroyFlush)
        {
            FlushDestroyed();
        }
    }

    private static void MarkPending(SceneObject o)
    {
        o.IsDestroyPending = true;
        foreach (var child in o.transform.ChildList)
        {
            MarkPending(child.gameObject);
        }
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsAlive && !pendingComponentDestroy.Contains(c))
        {
            pendingComponentDestroy.Add(c);
        }
    }

    /// <summary>Completes pending destructions now (the end of a frame does this).</summary>
    internal void FlushDestroyed()
    {
        if (inDestroyFlush || (pendingDestroy.Count == 0 && pendingComponentDestroy.Count == 0))
        {
            return;
        }

        inDestroyFlush = true;
        try
        {
            for (var i = 0; i < pendingComponentDestroy.Count; i++)
            {
                var c = pendingComponentDestroy[i];
                if (!c.IsAlive)
                {
                    continue;
                }

                if (c.enabledNotified)
                {
                    c.enabledNotified = false;
                    c.OnDisable();
                }

                if (c.awakened)
                {
                    c.OnDestroy();
                }

                c.MarkDead();
                c.gameObject.RemoveComponent(c);
            }

            pendingComponentDestroy.Clear();

            for (var i = 0; i < pendingDestroy.Count; i++)
            {
                var o = pendingDestroy[i];
                if (!o.IsAlive)
                {
                    continue;
                }

                if (o.activeInHierarchy)
                {
                    DeactivateTree(o);
                }

                DestroyTree(o);
                if (o.transform.parent is null)
                {
                    roots.Remove(o);
                }
                else
                {
                    o.transform.DetachForDestroy();
                }
            }

            pendingDestroy.Clear();
            components.RemoveAll(IsDead);
            notStarted.RemoveAll(IsDead);
            updaters.RemoveAll(IsDead);
            lateUpdaters.RemoveAll(IsDead);
            drawables.RemoveAll(IsDead);
            cameras.RemoveAll(IsDead);
        }
        finally
        {
            inDestroyFlush = false;
        }
    }

    private void DestroyTree(SceneObject o)
    {
        // Read again each time: a hook that adds a component replaces what the object holds.
        for (var i = 0; i < o.ComponentList.Length; i++)
        {
            var c = o.ComponentList[i];
            if (c.awakened && c.IsAlive)
            {
                c.OnDestroy();
            }

            c.MarkDead();
        }

        Tweens.KillBoundTo(o);
        Coroutines.StopFor(o);
        foreach (var child in o.transform.ChildList)
        {
            DestroyTree(child.gameObject);
        }

        o.MarkDead();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame; <paramref name="draw"/> is called at the drawing point of the frame.</summary>
    public void Step(Action<Scene>? draw = null)
    {
        current = this;
        if (Paused)
        {
            StepPaused(draw);
            return;
        }

        Time.BeginFrame();

        // 1. Input.
        Input.BeginFrame(Ui.RoutePress);
        Ui.TakeQueuedPress();
        Ui.Focus.TakeInput(Input, paused: false);

        // 2. Start, for components created before this frame. One made by a Start waits for the next
        // frame; the ones that started leave the list once the pass is over. Without anything that
        // could have made one ready since the last pass, none is, and the pass is skipped.
        if (mayStart)
        {
            mayStart = false;
            StartReady();
        }

        // 3. Update.
        for (var i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.started && c.Runs)
            {
                c.Update();
            }
        }

        // 4. Routines.
        Coroutines.ResumeFrame();

        // 5. Tweens and delayed calls.
        Tweens.Advance();

        // 6. Animators.
        Animation.Advance();

        // 7. LateUpdate, particles, rigid bodies.
        for (var i = 0; i < lateUpdaters.Count; i++)
        {
            var c = lateUpdaters[i];
            if (c.started && c.Runs)
            {
                c.LateUpdate();
            }
        }

        Particles.Step();
        Physics.Step();

        // 8. Drawing.
        draw?.Invoke(this);

        // 9. End of frame.
        Coroutines.ResumeEndOfFrame();
        FlushDestroyed();
    }

    private void StartReady()
    {
        var n = notStarted.Count;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var c = notStarted[i];
            if (!c.started && c.awakened && c.Runs)
            {
                c.started = true;
                c.Start();
            }
            else if (!c.started)
            {
                notStarted[kept++] = c;
            }
        }

        notStarted.RemoveRange(kept, n - kept);
    }

    /// <summary>A frame while <see cref="Paused"/>: the controls take input, PausedUpdate runs, the host draws.</summary>
    private void StepPaused(Action<Scene>? draw)
    {
        Input.BeginFrame(Ui.RoutePress, raiseTouch: false);
        Ui.Focus.TakeInput(Input, paused: true);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.started && c.Runs)
            {
                c.PausedUpdate();
            }
        }

        draw?.Invoke(this);
        FlushDestroyed();
    }

    // ---------------------------------------------------------------- application events

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SendApplicationPause(bool paused)
    {
        current = this;
        foreach (var c in components.ToArray())
        {
            if (c.IsAlive && c.awakened)
            {
                c.OnApplicationPause(paused);
            }
        }
    }

    /// <summary>The application is quitting.</summary>
    public void SendApplicationQuit()
    {
        current = this;
        foreach (var c in components.ToArray())
        {
            if (c.IsAlive && c.awakened)
            {
                c.OnApplicationQuit();
            }
        }
    }

    public void RequestQuit() => QuitRequested = true;

    private static readonly Predicate<Component> IsDead = static c => !c.IsAlive;

    internal object? GetStatic(int slot)
    {
        var values = statics;
        return (uint)slot < (uint)values.Length ? values[slot] : null;
    }

    internal void SetStatic(int slot, object? value)
    {
        if (slot >= statics.Length)
        {
            Array.Resize(ref statics, Math.Max(slot + 1, statics.Length * 2));
        }

        statics[slot] = value;
    }
}
