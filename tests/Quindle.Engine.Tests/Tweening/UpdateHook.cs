namespace Quindle.Engine.Tests.Tweening;

/// <summary>Runs a given action in its Update, to make things happen mid-frame (frame step 3).</summary>
internal sealed class UpdateHook : Component
{
    public Action<UpdateHook>? onUpdate;

    protected internal override void Update() => onUpdate?.Invoke(this);
}
