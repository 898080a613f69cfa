namespace Network;

/// <summary>
/// The statistics the backend counts, one operation per kind. The live backend client answers on
/// its loop's registry; a run without a backend has none there and its statistics are skipped.
/// </summary>
public interface IStatistics
{
    /// <summary>Coins paid for a booster; <paramref name="level"/> is the match's level when it was bought in one.</summary>
    void StatsBuyBooster(string boosterName, int cost, int? level = null);
    void StatsBuyMoves(int cost, int? level = null);
    void StatsBuyLives(int cost);
    void StatsStartLevel(int level);
    void StatsFinishLevel(int level);
    void StatsFailLevel(int level);
    void StatsViewAd(int money);
    void StatsViewAddMoveAd(int level);
    void StatsViewDoubleRewardAd(int level);
    void StatsViewStory(int story);
    void StatsGetDailyBonus(int day, int money);
    void StatsUseBooster(string boosterName, int? level = null);
}
