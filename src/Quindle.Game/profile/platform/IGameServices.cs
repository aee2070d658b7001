namespace Quindle.Profile;

/// <summary>The platform's game services: signed-in state, leaderboard posts, the achievements screen.</summary>
public interface IGameServices
{
    RuntimePlatform Platform { get; }

    bool IsSignedIn { get; }

    /// <summary>Posts a score; the callback receives success, on the main thread.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    void ShowAchievements();
}
