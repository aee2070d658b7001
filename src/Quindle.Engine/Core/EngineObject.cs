namespace Quindle.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object
/// compares equal to null and converts to false, so a kept reference to a popup that
/// has since gone away reads as absent: test it with <c>x == null</c>, <c>x != null</c>
/// or <c>if (x)</c>, never with <c>is null</c> or <c>?.</c>, which bypass that rule.
/// </summary>
public abstract class EngineObject
{
    /// <summary>False once the deferred destruction has completed.</summary>
    public bool IsAlive { get; private protected set; } = true;

    public static bool Exists(EngineObject? o) => o is not null && o.IsAlive;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aLive = Exists(a);
        var bLive = Exists(b);
        if (!aLive || !bLive)
        {
            return aLive == bLive;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
