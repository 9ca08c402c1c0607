namespace Ferrovane.Platform.Services;

/// <summary>Which way a leaderboard ranks: stage times want the lowest, counts the highest.</summary>
public enum LeaderboardOrder
{
    HigherIsBetter,
    LowerIsBetter,
}

/// <summary>An achievement the client knows: <paramref name="TotalSteps"/> 1 for a plain one, more for an incremental one.</summary>
public sealed record AchievementDefinition(string Id, string Name, int TotalSteps = 1);

public sealed record LeaderboardDefinition(string Id, string Name, LeaderboardOrder Order = LeaderboardOrder.HigherIsBetter);

/// <summary>The achievements and leaderboards the game declares, in the order its screens list them.</summary>
public sealed class GameServicesCatalog
{
    public GameServicesCatalog(IEnumerable<AchievementDefinition> achievements, IEnumerable<LeaderboardDefinition> leaderboards)
    {
        Achievements = [.. achievements];
        Leaderboards = [.. leaderboards];
    }

    public static GameServicesCatalog Empty { get; } = new([], []);

    public IReadOnlyList<AchievementDefinition> Achievements { get; }
    public IReadOnlyList<LeaderboardDefinition> Leaderboards { get; }
}

/// <summary>An achievement as its screen shows it.</summary>
public sealed record AchievementView(string Id, string Name, int CurrentSteps, int TotalSteps, bool Unlocked, DateTimeOffset? UnlockedAt)
{
    public double Percent => TotalSteps <= 0 ? (Unlocked ? 100 : 0) : Math.Min(100.0, 100.0 * CurrentSteps / TotalSteps);
}

/// <summary>A leaderboard as its screen shows it; <see cref="BestScore"/> is null until a score is posted.</summary>
public sealed record LeaderboardView(string Id, string Name, LeaderboardOrder Order, long? BestScore, DateTimeOffset? PostedAt);
