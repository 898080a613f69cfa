/*
 * Takes the place of the network client where a loop needs an IStatistics: each call is passed
 * straight to the sink as its method name and an array of its arguments. The sink runs inside the
 * caller's call, so records arrive in call order and an exception from it reaches the caller.
 */
using Network;

namespace Mosswick.Game.Tests.Network;

/// <summary>Statistics recorded by kind with their arguments (a level only when one was given), for a loop's registry.</summary>
public sealed class RecordingStatistics(Action<string, object[]> sink) : IStatistics
{
    /// <summary>
    /// Puts the level last: a cost of 150 gives [150], and with level 4 [150, 4]. Only null counts
    /// as missing, so level 0 is recorded.
    /// </summary>
    private static object[] With(int? level, params object[] args) => level is { } l ? [.. args, l] : args;

    public void StatsBuyBooster(string boosterName, int cost, int? level = null) => sink(nameof(StatsBuyBooster), With(level, boosterName, cost));
    public void StatsBuyMoves(int cost, int? level = null) => sink(nameof(StatsBuyMoves), With(level, cost));
    public void StatsBuyLives(int cost) => sink(nameof(StatsBuyLives), [cost]);
    public void StatsStartLevel(int level) => sink(nameof(StatsStartLevel), [level]);
    public void StatsFinishLevel(int level) => sink(nameof(StatsFinishLevel), [level]);
    public void StatsFailLevel(int level) => sink(nameof(StatsFailLevel), [level]);
    public void StatsViewAd(int money) => sink(nameof(StatsViewAd), [money]);
    public void StatsViewAddMoveAd(int level) => sink(nameof(StatsViewAddMoveAd), [level]);
    public void StatsViewDoubleRewardAd(int level) => sink(nameof(StatsViewDoubleRewardAd), [level]);
    public void StatsViewStory(int story) => sink(nameof(StatsViewStory), [story]);
    public void StatsGetDailyBonus(int day, int money) => sink(nameof(StatsGetDailyBonus), [day, money]);
    public void StatsUseBooster(string boosterName, int? level = null) => sink(nameof(StatsUseBooster), With(level, boosterName));
}
