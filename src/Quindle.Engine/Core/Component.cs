using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// A behaviour attached to a scene object. The scene calls the hooks in this order over a
/// component's life:
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active (inside AddComponent,
/// Instantiate or SetActive, or after the whole scene is assembled);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled;</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame after it was created
/// (before any per-frame step of that frame) in which it is active and enabled;</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/> every frame while active and enabled
/// (<see cref="PausedUpdate"/> instead while the scene is paused);</item>
/// <item><see cref="OnDisable"/> each time it stops being active and enabled;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it was destroyed.</item>
/// </list>
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> come from the host.
/// The fields and methods of every component type are kept in a trimmed build: the cloner
/// copies fields it finds by reflection, and animation events call methods by name.
/// </summary>
[DynamicallyAccessedMembers(Cloner.ComponentMembers)]
public abstract class Component : EngineObject
{
    // Every component carries these, and a clone is made of many components, so they fit in the
    // bytes between the object's header and its first reference: the flags in one byte and the
    // creation number in 48 bits (more than the draw order keeps of it), and a component's own
    // fields start one word lower than with a bool each and a long.
    private const byte EnabledBit = 1, AwakenedBit = 2, StartedBit = 4, EnabledNotifiedBit = 8;

    // Copies of the owner's two flags that the frame's passes test (active in the hierarchy,
    // destruction pending), kept by the owner whenever they change: a pass over the scene's
    // lists then reads only the component, not its object too.
    private const byte OwnerActiveBit = 16, OwnerPendingBit = 32;

    private SceneObject? owner;
    private byte state = EnabledBit;
    private ushort serialHigh;
    private uint serialLow;

    /// <summary>The creation number: later components have larger ones (48 bits are kept).</summary>
    internal long serial
    {
        get => ((long)serialHigh << 32) | serialLow;
        set
        {
            serialLow = (uint)value;
            serialHigh = (ushort)(value >> 32);
        }
    }

    private bool enabledFlag
    {
        get => (state & EnabledBit) != 0;
        set => Flag(EnabledBit, value);
    }

    internal bool awakened
    {
        get => (state & AwakenedBit) != 0;
        set => Flag(AwakenedBit, value);
    }

    internal bool started
    {
        get => (state & StartedBit) != 0;
        set => Flag(StartedBit, value);
    }

    internal bool enabledNotified
    {
        get => (state & EnabledNotifiedBit) != 0;
        set => Flag(EnabledNotifiedBit, value);
    }

    private void Flag(byte bit, bool on) => state = (byte)(on ? state | bit : state & ~bit);

    public SceneObject gameObject => owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform transform => gameObject.transform;

    public Scene scene => gameObject.scene;

    public string name => gameObject.name;

    /// <summary>Whether the component runs (and, for renderers, draws) while its object is active.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
            {
                return;
            }

            enabledFlag = value;
            if (owner is not null)
            {
                scene.OnEnabledChanged(this);
            }
        }
    }

    public bool isActiveAndEnabled => (state & (EnabledBit | OwnerActiveBit)) == (EnabledBit | OwnerActiveBit) && IsAlive;

    /// <summary>
    /// Active and enabled, and its object not about to be destroyed: what the frame's passes
    /// ask of a component before calling it (read from the component alone).
    /// </summary>
    internal bool Runs => (state & (EnabledBit | OwnerActiveBit | OwnerPendingBit)) == (EnabledBit | OwnerActiveBit) && IsAlive;

    /// <summary>Its object's destruction is pending (false while unattached).</summary>
    internal bool OwnerPending => (state & OwnerPendingBit) != 0;

    /// <summary>Takes the owner's flags again: the owner calls this whenever one of them changes.</summary>
    internal void SyncOwnerFlags(bool active, bool pending) =>
        state = (byte)((state & ~(OwnerActiveBit | OwnerPendingBit)) | (active ? OwnerActiveBit : 0) | (pending ? OwnerPendingBit : 0));

    /// <summary>Set once Start has run.</summary>
    public bool HasStarted => started;

    internal void Bind(SceneObject o)
    {
        owner = o;
        SyncOwnerFlags(o.activeInHierarchy, o.IsDestroyPending);
    }

    internal void MarkDead() => IsAlive = false;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>
    /// Instead of Update and LateUpdate while the scene is paused (<see cref="Scene.Paused"/>):
    /// a paused frame moves no time, so only what waits for the player (a pause menu) runs here.
    /// </summary>
    protected internal virtual void PausedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Called on a fresh clone, before its Awake, with the component it was cloned from.
    /// Fields have been copied already (references into the cloned tree remapped, lists
    /// and arrays copied); override to reset state that must not be shared.
    /// </summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForClone()
    {
        owner = null;
        SyncOwnerFlags(false, false);
        awakened = false;
        started = false;
        enabledNotified = false;
        IsAlive = true;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T? value) where T : class => gameObject.TryGetComponent(out value);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine bound to this component; its first part runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => scene.Coroutines.Start(this, routine);

    /// <summary>
    /// Starts the routine <c>{ yield return Wait.Seconds(seconds); then(); }</c>, bound to this
    /// component like any other (stopped with it, by StopAllCoroutines, or when its object
    /// goes inactive), without making one: repeated starts allocate nothing once the first
    /// has ended.
    /// </summary>
    public void StartCoroutineAfter(float seconds, Action then) => scene.Coroutines.StartAfter(this, seconds, then);

    /// <summary>
    /// Starts the routine <c>{ yield return Wait.EndOfFrame; then(); }</c>, bound and pooled as
    /// <see cref="StartCoroutineAfter"/> is.
    /// </summary>
    public void StartCoroutineAtEndOfFrame(Action then) => scene.Coroutines.StartAtEndOfFrame(this, then);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => scene.Coroutines.StopAll(this);

    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject o when o.IsAlive:
                o.scene.Destroy(o);
                break;
            case Component c when c.IsAlive && c.owner is not null:
                c.scene.Destroy(c);
                break;
        }
    }

    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        scene.Instantiate(template, position, rotation, parent);

    public T Instantiate<T>(T template, Transform parent) where T : class => scene.Instantiate(template, parent);

    public T Instantiate<T>(T template) where T : class => scene.Instantiate(template);

    public override string ToString() => $"{GetType().Name}({owner?.name})";
}
