namespace Quindle.Profile;

/// <summary>One posted score of the local leaderboard.</summary>
public readonly record struct LeaderboardEntry(long Score, DateTime Utc, string Leaderboard);
