namespace Quindle.Engine.Animation;

/// <summary>
/// A clip authored in code: a length, a looping flag, key curves bound to child paths,
/// an optional pose function and events. Build it once (with the Add methods) and share it
/// between every animator that plays it.
/// <para>Times: key curves and events are keyed in seconds from the clip's start
/// (0..<see cref="length"/>); the pose function is given the normalized time within the
/// pass (0..1). Sampling applies the curves first, in the order added, then the pose
/// function, so the function may adjust what the curves set.</para>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = [];
    private readonly List<AnimationEvent> eventList = [];

    /// <param name="name">Shown in error messages.</param>
    /// <param name="length">Seconds; a looping clip needs a length above zero.</param>
    /// <param name="loop">Whether the clip plays again from its start when it reaches its end.</param>
    /// <param name="pose">Poses the animated root at a normalized time of the pass.</param>
    public AnimationClip(string name, float length, bool loop = false, Action<SceneObject, float>? pose = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a finite length of zero or more seconds.");
        }

        if (loop && length == 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Looping clip '{name}' needs a length above zero.");
        }

        this.name = name;
        this.length = length;
        isLooping = loop;
        Pose = pose;
    }

    public string name { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    public bool isLooping { get; }

    public Action<SceneObject, float>? Pose { get; }

    /// <summary>The events sorted by time (events at equal times keep the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    internal List<AnimationEvent> EventList => eventList;

    /// <summary>Drives a built-in property of the object at <paramref name="path"/> ("" for the root).</summary>
    public AnimationClip AddCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        if (!Enum.IsDefined(property))
        {
            throw new ArgumentOutOfRangeException(nameof(property), property, "Unknown animated property.");
        }

        curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    /// <summary>Hands the curve's value to a setter of the object at <paramref name="path"/>.</summary>
    public AnimationClip AddCurve(string path, AnimationCurve curve, Action<SceneObject, float> setter)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(setter);
        curves.Add(new ClipCurve(path, curve, setter));
        return this;
    }

    /// <summary>Hands the curve's value to a setter of the first <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public AnimationClip AddCurve<T>(string path, AnimationCurve curve, Action<T, float> setter) where T : Component
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(setter);
        curves.Add(new ClipCurve(path, curve, typeof(T), (c, v) => setter((T)c, v)));
        return this;
    }

    /// <summary>
    /// Calls <paramref name="methodName"/> when the clip's time passes <paramref name="time"/>
    /// seconds. The window of a frame is (previous time, new time]: an event exactly at the
    /// time a state starts from does not fire then; on a looping clip an event at 0 or at
    /// the length fires once at each wrap.
    /// </summary>
    public AnimationClip AddEvent(float time, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!(time >= 0f && time <= length))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Event '{methodName}' of clip '{name}' must lie within 0..{length} s.");
        }

        var i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > time)
        {
            i--;
        }

        eventList.Insert(i, new AnimationEvent(time, methodName));
        return this;
    }

    /// <summary>Poses <paramref name="root"/> at a normalized time of one pass (clamped to 0..1).</summary>
    public void Sample(SceneObject root, float normalizedTime)
    {
        ArgumentNullException.ThrowIfNull(root);
        var n = Mathf.Clamp01(normalizedTime);
        var seconds = n * length;
        for (var i = 0; i < curves.Count; i++)
        {
            curves[i].Apply(root, seconds);
        }

        Pose?.Invoke(root, n);
    }

    public override string ToString() => $"AnimationClip({name}, {length} s{(isLooping ? ", looping" : "")})";
}
