namespace Quindle.Engine.Tweening;

/// <summary>
/// The chainable set-up of any tween: each call returns the tween itself with its own
/// type, so <c>To(...).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)</c> still
/// offers ChangeEndValue at the end. A callback set again replaces the earlier one.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are a count, or -1 for ever.");
        }

        if (loops < 0 && tween.Sequence is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence cannot loop forever.");
        }

        tween.Loops = loops == 0 ? 1 : loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Waits this many seconds before starting (start values are taken after the wait).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ApplyDelay(seconds);
        return tween;
    }

    /// <summary>With false, a completed tween stays alive (and at its end) until killed, to be replayed with Restart.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>With true the tween runs on unscaled time, untouched by the global time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Runs on a named clock's time (ignored while the tween runs on unscaled time).</summary>
    public static T SetClock<T>(this T tween, Clock? clock) where T : Tween
    {
        tween.Clock = clock;
        return tween;
    }

    /// <summary>The tween's own speed factor; 0 holds it where it is.</summary>
    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        tween.timeScale = timeScale;
        return tween;
    }

    /// <summary>Binds the tween to an object: when the object is destroyed the tween dies without completing.</summary>
    public static T SetTarget<T>(this T tween, SceneObject? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Binds the tween to a component's object.</summary>
    public static T SetTarget<T>(this T tween, Component target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(target);
        tween.Target = target.gameObject;
        return tween;
    }

    /// <summary>Same as <see cref="SetTarget{T}(T, SceneObject?)"/>.</summary>
    public static T SetLink<T>(this T tween, SceneObject? target) where T : Tween => tween.SetTarget(target);

    /// <summary>
    /// Lets the engine hand this object out again as a new tween once it is dead (killed, or
    /// complete with auto-kill) and out of the engine's lists, so a tween started again and
    /// again allocates nothing. Keep no reference to the object past the frame it was made
    /// in: keep a <see cref="TweenHandle"/>, which acts only on the tween it was made for and
    /// goes inert when that one dies. A recyclable tween cannot be added to a sequence.
    /// </summary>
    public static T SetRecyclable<T>(this T tween) where T : Tween
    {
        if (tween.Sequence is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence lives with the sequence; it cannot be recycled.");
        }

        tween.Recyclable = true;
        return tween;
    }

    /// <summary>Runs after every change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateHandler = callback;
        return tween;
    }

    /// <summary>Runs each time a loop ends; <see cref="Tween.CompletedLoops"/> already counts that loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteHandler = callback;
        return tween;
    }

    /// <summary>Runs once, when the last loop ends (or on a kill with completion).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteHandler = callback;
        return tween;
    }
}
