using Quindle.Engine;

namespace Quindle.Profile;

/// <summary>The dimmed panel behind the continue button; a tap on it declines the offer.</summary>
public sealed class ContinuePanel : Component
{
    /// <summary>The panel's click handler.</summary>
    public void OnTap() => AdManager.Instance!.NoRewardVideoPlayed();
}
