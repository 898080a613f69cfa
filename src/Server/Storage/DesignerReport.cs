namespace Mosswick.Server.Storage;

/// <summary>What the designer's report is limited to: UTC days from and to (both included) and one game version.</summary>
public sealed record DashboardFilter(DateOnly? From = null, DateOnly? To = null, string? Version = null)
{
    public static readonly DashboardFilter All = new();

    /// <summary>The first millisecond the filter takes in (0 without a start day).</summary>
    public long FromMs => From is { } d ? new DateTimeOffset(d.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds() : 0;

    /// <summary>The first millisecond after the filter (the end of its last day).</summary>
    public long ToMs => To is { } d ? new DateTimeOffset(d.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds() : long.MaxValue;
}

/// <summary>One level's funnel and what players spent in it.</summary>
public sealed record LevelReport(
    int Level, long Players, long Starts, long Wins, long Fails, long FirstTries, long FirstTryWins, long StoppedHere,
    long BoostersBought, long BoostersUsed, long MovesBought, long CoinsSpent)
{
    /// <summary>Starts that ended in neither a win nor a fail: the game was left or closed (a match still being played counts too).</summary>
    public long Abandons => Math.Max(0, Starts - Wins - Fails);

    public double? AttemptsPerWin => Wins == 0 ? null : (double)Starts / Wins;

    /// <summary>Of the players whose first attempt ended in a win or a fail, the share that won it; null when none did.</summary>
    public double? FirstTryWinRate => FirstTries == 0 ? null : (double)FirstTryWins / FirstTries;
}

/// <summary>One UTC day: players whose first session began then, players with a session then, the sessions and their median length.</summary>
public sealed record DayActivity(DateOnly Day, long NewPlayers, long ActivePlayers, long Sessions, double? MedianSeconds);

/// <summary>Of the cohort's players whose day N has passed, how many had a session on it.</summary>
public sealed record Retention(long Eligible, long Returned)
{
    public double? Rate => Eligible == 0 ? null : (double)Returned / Eligible;
}

/// <summary>The players whose first session fell in the week starting on Monday <see cref="Week"/>.</summary>
public sealed record Cohort(DateOnly Week, long Players, Retention D1, Retention D7, Retention D30);

/// <summary>Everything the designer's dashboard shows, for one filter.</summary>
public sealed record DesignerReport(
    long Players,
    IReadOnlyList<LevelReport> Levels,
    DateOnly FirstDay,
    DateOnly LastDay,
    IReadOnlyList<DayActivity> Days,
    IReadOnlyList<Cohort> Cohorts,
    IReadOnlyList<KindCount> BoostersBought,
    IReadOnlyList<KindCount> BoostersUsed,
    IReadOnlyList<KindCount> AdvertsWatched,
    IReadOnlyList<KindCount> DailyBonusClaims,
    IReadOnlyList<string> Versions);
