namespace Quindle.Engine.Tweening;

/// <summary>
/// Refers to one tween for as long as that tween lives. The engine may hand a dead
/// recyclable tween's object out again (<see cref="TweenSettings.SetRecyclable{T}"/>); a
/// handle made before that never reaches the new tween: it reads as dead, and killing or
/// pausing through it does nothing. Default is no tween at all.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int life;

    public TweenHandle(Tween? tween)
    {
        this.tween = tween;
        life = tween?.Life ?? 0;
    }

    public static implicit operator TweenHandle(Tween? tween) => new(tween);

    /// <summary>A tween was given to this handle (it may have died since).</summary>
    public bool IsSet => tween is not null;

    private Tween? Current => tween is not null && tween.Life == life ? tween : null;

    /// <summary>Not killed: see <see cref="Tween.IsActive"/>. False once the tween died.</summary>
    public bool IsActive() => Current?.IsActive() == true;

    /// <summary>See <see cref="Tween.IsPlaying"/>.</summary>
    public bool IsPlaying() => Current?.IsPlaying() == true;

    /// <summary>Loops completed so far; 0 once the object went to another tween.</summary>
    public int CompletedLoops() => Current?.CompletedLoops() ?? 0;

    /// <summary>Kills the tween if it is still the one this handle was made for.</summary>
    public void Kill(bool complete = false) => Current?.Kill(complete);

    /// <summary>Sets the tween's own speed factor, if it is still the one this handle was made for.</summary>
    public void SetTimeScale(float timeScale)
    {
        if (Current is { } t)
        {
            t.timeScale = timeScale;
        }
    }
}
