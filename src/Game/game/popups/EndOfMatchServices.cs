using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Popups;

/// <summary>
/// What the end-of-match popups and the in-game boosters ask of the rest of the game: the ad
/// policy, lives and coins and the backend's statistics, each the running loop's service.
/// </summary>
public static class EndOfMatchServices
{
    /// <summary>The running loop's rewarded-ad policy; null offers no advert.</summary>
    public static AdsManager? AdsManager => EngineLoop.Current?.Services.TryGet<AdsManager>();

    /// <summary>The running loop's statistics; null when the game runs without a backend, and they are skipped.</summary>
    public static Network.IStatistics? Statistics => EngineLoop.Current?.Services.TryGet<Network.IStatistics>();

    /// <summary>The running loop's lives and coins; a loop without them cannot end a match, and says so.</summary>
    public static IEconomy Economy =>
        (EngineLoop.Current ?? throw new InvalidOperationException("no engine loop is running")).Services.Get<IEconomy>();

    public static void RemoveLife() => Economy.RemoveLife();
    public static void SpendCoins(int amount) => Economy.SpendCoins(amount);
    public static void LateRewardCoins(int amount) => Economy.LateRewardCoins(amount);

    public static void PlaySound(string name) => MatchSounds.Play(name);
}
