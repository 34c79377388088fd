namespace Harbor.DemoServer.Api;

/// <summary>One row of the leaderboard as the API answers it; ties share a rank.</summary>
public sealed record LeaderboardEntry(int Rank, string Name, int Score);
