using Quindle.Engine;

namespace Quindle.Profile;

/// <summary>The menu's leaderboard button: it hides itself, so the menu shows none.</summary>
public sealed class LeaderboardBtn : Component
{
    protected override void Awake() => gameObject.SetActive(false);
}
