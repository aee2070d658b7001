namespace Quindle.Engine.Animation;

/// <summary>
/// Plays a controller's states on its object. Each frame (frame step 6) an enabled animator
/// on an active object advances by the unscaled frame time times its object's timeline
/// scale times <see cref="speed"/> times the state's speed, poses the object, fires the
/// events passed in (previous time, new time] once per pass, then takes the first
/// transition that may fire (from-any-state ones first), posing the new state at its start.
/// <para>A disabled animator is frozen. Once disabled, it starts again from the default state
/// at time 0 when it is next enabled (or its object shown), unless
/// <see cref="keepStateOnDisable"/> is set or a state was played in between. Parameters keep
/// their values across that restart.</para>
/// <para>Only layer 0 exists; any other layer is an <see cref="ArgumentOutOfRangeException"/>.</para>
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controllerAsset;
    private AnimatorState? current;
    private double stateSeconds;
    private int[] values = [];
    private int version;
    private int posedFrame = -1;
    private bool rewindOnEnable;
    private Dictionary<string, EventTarget>? eventTargets;

    // The index of the state last played: a widget that plays its state every frame (a meter's
    // fill) names it with the string the state was made with, so that one is compared first.
    private int playedIndex = -1;

    /// <summary>Multiplies the animator's advance (1 = normal).</summary>
    public float speed = 1f;

    /// <summary>Keep the current state and time when disabled and enabled again (parameters and triggers are always kept).</summary>
    public bool keepStateOnDisable;

    /// <summary>Index in the animation system's list while registered, else -1.</summary>
    internal int SystemSlot = -1;

    /// <summary>The shared state machine. Setting another one starts its default state at time 0 with default parameters.</summary>
    public AnimatorController? controller
    {
        get => controllerAsset;
        set
        {
            if (ReferenceEquals(controllerAsset, value))
            {
                return;
            }

            controllerAsset = value;
            ResetRuntime();
        }
    }

    public void SetInteger(string parameterName, int value) => values[ParameterIndex(parameterName, AnimatorParameterKind.Int)] = value;

    public int GetInteger(string parameterName) => values[ParameterIndex(parameterName, AnimatorParameterKind.Int)];

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string parameterName) => values[ParameterIndex(parameterName, AnimatorParameterKind.Trigger)] = 1;

    public void ResetTrigger(string parameterName) => values[ParameterIndex(parameterName, AnimatorParameterKind.Trigger)] = 0;

    public bool IsTriggerSet(string parameterName) => values[ParameterIndex(parameterName, AnimatorParameterKind.Trigger)] != 0;

    /// <summary>
    /// Switches to a state at a normalized time (clamped to 0..1 on a non-looping state; a
    /// looping state accepts more, 1.5 being half-way through its second pass). On an
    /// enabled animator the pose is applied at once and this frame's advance leaves the
    /// time where it was set, so the frame shows exactly that time; no event at or before
    /// it fires. On a disabled animator the state is set and posed when it is enabled.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        var ctrl = RequireController();
        var states = ctrl.States;
        var index = playedIndex;
        if ((uint)index >= (uint)states.Length || !ReferenceEquals(states[index].name, stateName))
        {
            index = ctrl.StateIndexOf(stateName);
            if (index < 0)
            {
                throw new ArgumentException($"Animator on '{name}': controller '{ctrl.name}' has no state '{stateName}'.", nameof(stateName));
            }

            playedIndex = index;
        }

        var state = states[index];
        Enter(state, SecondsAt(state.clip, normalizedTime));
        rewindOnEnable = false;

        // Before its OnEnable (while the scene is still being assembled) the pose waits for it.
        if (enabledNotified && isActiveAndEnabled)
        {
            posedFrame = scene.Time.frameCount;
            ApplyPose();
        }
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        RequireController();
        return new AnimatorStateInfo(current!, (float)NormalizedTime(current!, stateSeconds));
    }

    protected internal override void OnEnable()
    {
        scene.Animation.Register(this);
        if (controllerAsset is null)
        {
            return;
        }

        if (rewindOnEnable)
        {
            rewindOnEnable = false;
            Enter(controllerAsset.defaultState, 0d);
        }

        posedFrame = scene.Time.frameCount;
        ApplyPose();
    }

    protected internal override void OnDisable()
    {
        scene.Animation.Unregister(this);
        rewindOnEnable = !keepStateOnDisable;
    }

    protected internal override void OnCloned(Component source)
    {
        // The copy of the source's fields would share its event cache and registration slot.
        eventTargets = null;
        SystemSlot = -1;
        posedFrame = -1;
        version = 0;
        ResetRuntime();
    }

    /// <summary>One frame of step 6; the system calls it only while this animator is registered.</summary>
    internal void Tick()
    {
        var state = current;
        if (state is null)
        {
            return;
        }

        var v = version;
        if (posedFrame != scene.Time.frameCount)
        {
            var clip = state.clip;
            var delta = (double)scene.Time.unscaledDeltaTime * Timeline.ScaleFor(gameObject) * speed * state.speed;
            var prev = stateSeconds;
            var next = prev + delta;
            if (next < 0d)
            {
                next = 0d;
            }
            else if (!clip.isLooping && next > clip.length)
            {
                next = clip.length;
            }

            stateSeconds = next;
            ApplyPose();
            if (!StillRunning(v))
            {
                return;
            }

            if (next > prev && !FireEvents(clip, prev, next, v))
            {
                return;
            }
        }

        EvaluateTransitions(state);
    }

    /// <summary>Fires the events due in (prev, next]; false when one stopped this animator for the frame.</summary>
    private bool FireEvents(AnimationClip clip, double prev, double next, int v)
    {
        var list = clip.EventList;
        if (list.Count == 0)
        {
            return true;
        }

        if (!clip.isLooping)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.time <= prev)
                {
                    continue;
                }

                if (e.time > next)
                {
                    break;
                }

                Fire(clip, e);
                if (!StillRunning(v))
                {
                    return false;
                }
            }

            return true;
        }

        // An event belongs to every pass: it is due at pass * length + time.
        double length = clip.length;
        for (var pass = Math.Floor(prev / length); pass * length <= next; pass++)
        {
            var start = pass * length;
            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                var at = start + e.time;
                if (at <= prev)
                {
                    continue;
                }

                if (at > next)
                {
                    break;
                }

                Fire(clip, e);
                if (!StillRunning(v))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Fire(AnimationClip clip, AnimationEvent e)
    {
        eventTargets ??= new Dictionary<string, EventTarget>(StringComparer.Ordinal);
        if (!eventTargets.TryGetValue(e.methodName, out var target) || !target.Owner.IsAlive)
        {
            target = ResolveEvent(clip, e.methodName);
            eventTargets[e.methodName] = target;
        }

        target.Call();
    }

    // A parameter of the component type keeps what a trimmed build keeps of its members in view of the analysis; an array element read loses it.
    [return: System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Cloner.ComponentMembers)]
    private static Type TypeOf(Component c) => c.GetType();

    private EventTarget ResolveEvent(AnimationClip clip, string methodName)
    {
        var list = gameObject.ComponentList;
        for (var i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!c.IsAlive)
            {
                continue;
            }

            var m = EventMethodCache.Find(TypeOf(c), methodName);
            if (m is not null)
            {
                return new EventTarget(c, EventMethodCache.Bind(m, c));
            }
        }

        throw new InvalidOperationException(
            $"Animation event '{methodName}' of clip '{clip.name}' has no receiver: no component on '{name}' has an instance method '{methodName}()' without parameters.");
    }

    private void EvaluateTransitions(AnimatorState state)
    {
        var ctrl = controllerAsset!;
        var n = NormalizedTime(state, stateSeconds);
        var chosen = Pick(ctrl.AnyStateTransitions, state.Index, n) ?? Pick(state.Transitions, state.Index, n);
        if (chosen is null)
        {
            return;
        }

        foreach (var c in chosen.Conditions)
        {
            if (c.Mode == AnimatorConditionMode.Trigger)
            {
                values[c.Parameter] = 0;
            }
        }

        Enter(ctrl.States[chosen.To], 0d);
        ApplyPose();
    }

    private AnimatorTransition? Pick(AnimatorTransition[] transitions, int stateIndex, double normalizedTime)
    {
        foreach (var t in transitions)
        {
            if (t.CanFire(stateIndex, normalizedTime, values))
            {
                return t;
            }
        }

        return null;
    }

    private void Enter(AnimatorState state, double seconds)
    {
        current = state;
        stateSeconds = seconds;
        version++;
    }

    private void ApplyPose()
    {
        var state = current;
        if (state is null)
        {
            return;
        }

        var clip = state.clip;
        double n;
        if (clip.isLooping)
        {
            var passes = stateSeconds / clip.length;
            n = passes - Math.Floor(passes);
        }
        else
        {
            n = clip.length > 0f ? Math.Min(stateSeconds / clip.length, 1d) : 1d;
        }

        clip.Sample(gameObject, (float)n);
    }

    private bool StillRunning(int v) => version == v && Runs;

    private void ResetRuntime()
    {
        // Another controller numbers its states its own way.
        playedIndex = -1;
        rewindOnEnable = false;
        version++;
        if (controllerAsset is null)
        {
            current = null;
            stateSeconds = 0d;
            values = [];
            return;
        }

        current = controllerAsset.defaultState;
        stateSeconds = 0d;
        values = (int[])controllerAsset.ParameterDefaults.Clone();
    }

    private static double NormalizedTime(AnimatorState state, double seconds)
    {
        var clip = state.clip;
        if (clip.isLooping)
        {
            return seconds / clip.length;
        }

        return clip.length > 0f ? Math.Min(seconds / clip.length, 1d) : 1d;
    }

    private static double SecondsAt(AnimationClip clip, float normalizedTime)
    {
        var n = float.IsNaN(normalizedTime) ? 0f : normalizedTime;
        n = clip.isLooping ? Math.Max(n, 0f) : Mathf.Clamp01(n);
        return (double)n * clip.length;
    }

    private AnimatorController RequireController() =>
        controllerAsset ?? throw new InvalidOperationException($"Animator on '{name}' has no controller.");

    private int ParameterIndex(string parameterName, AnimatorParameterKind kind)
    {
        var ctrl = RequireController();
        var i = ctrl.ParameterIndexOf(parameterName);
        if (i < 0)
        {
            throw new ArgumentException($"Animator on '{name}': controller '{ctrl.name}' has no parameter '{parameterName}'.", nameof(parameterName));
        }

        if (ctrl.ParameterKinds[i] != kind)
        {
            throw new ArgumentException(
                $"Animator on '{name}': parameter '{parameterName}' of controller '{ctrl.name}' is {(kind == AnimatorParameterKind.Int ? "a trigger, not an int" : "an int, not a trigger")}.",
                nameof(parameterName));
        }

        return i;
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animators have only layer 0.");
        }
    }
}
