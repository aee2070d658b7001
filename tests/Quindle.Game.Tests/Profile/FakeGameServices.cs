using Quindle.Profile;

namespace Quindle.GameTests.Profile;

/// <summary>Game services that record each post and answer it with a chosen result, at once or when told.</summary>
internal sealed class FakeGameServices : IGameServices
{
    private readonly Queue<Action<bool>> waiting = new();

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public bool IsSignedIn { get; set; } = true;

    public bool Succeeds { get; set; } = true;

    /// <summary>When set, completion callbacks wait for <see cref="CompleteNext"/>.</summary>
    public bool Deferred { get; set; }

    public List<(long Score, string Leaderboard)> Posts { get; } = [];

    public int AchievementScreens { get; private set; }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        Posts.Add((score, leaderboardId));
        if (Deferred)
        {
            waiting.Enqueue(completed);
        }
        else
        {
            completed(Succeeds);
        }
    }

    public void CompleteNext() => waiting.Dequeue()(Succeeds);

    public void ShowAchievements() => AchievementScreens++;
}
