using Mosswick.Core;
using Ads;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Popups;

/// <summary>
/// What the end-of-match popups and the in-game boosters ask of the rest of the game: the ad
/// policy, lives and coins, the backend's statistics, the tutorial and the rating prompt. Each is
/// a hook its owner sets at start-up. Lives and coins fall back to the stored keys themselves, so a
/// match played without the persistent manager still takes lives and spends coins the same way.
/// </summary>
public static class EndOfMatchServices
{
    // Kept per loop: a hook set by one run (or one test) is never seen by another.
    private sealed class Hooks
    {
        public Func<AdsManager?>? Ads;
        public Action? RemoveLifeHook;
        public Action<int>? SpendCoinsHook;
        public Action<int>? LateRewardCoinsHook;
        public Action<string>? SetTutorialStep;
        public Action? SaveTutorial;
        public Action<string>? CompleteTutorialStep;
        public Action? RatingCustomEvent;
    }

    private static Hooks State => LoopServices.Of<Hooks>();

    /// <summary>The rewarded-ad policy; unset, the persistent manager's. Null offers no advert.</summary>
    public static Func<AdsManager?>? Ads { get => State.Ads; set => State.Ads = value; }

    public static Action? RemoveLifeHook { get => State.RemoveLifeHook; set => State.RemoveLifeHook = value; }
    public static Action<int>? SpendCoinsHook { get => State.SpendCoinsHook; set => State.SpendCoinsHook = value; }
    public static Action<int>? LateRewardCoinsHook { get => State.LateRewardCoinsHook; set => State.LateRewardCoinsHook = value; }


    /// <summary>Sets the tutorial's current step (before it is saved).</summary>
    public static Action<string>? SetTutorialStep { get => State.SetTutorialStep; set => State.SetTutorialStep = value; }
    public static Action? SaveTutorial { get => State.SaveTutorial; set => State.SaveTutorial = value; }
    /// <summary>Completes the named tutorial step when it is the current one, as its message's tap does.</summary>
    public static Action<string>? CompleteTutorialStep { get => State.CompleteTutorialStep; set => State.CompleteTutorialStep = value; }
    /// <summary>Counts one custom event for the app-rating prompt.</summary>
    public static Action? RatingCustomEvent { get => State.RatingCustomEvent; set => State.RatingCustomEvent = value; }

    public static AdsManager? AdsManager => Ads != null ? Ads() : PuzzleMatchManager.instance?.adsManager;

    /// <summary>The running loop's statistics; null when the game runs without a backend, and they are skipped.</summary>
    public static Network.IStatistics? Statistics => EngineLoop.Current?.Services.TryGet<Network.IStatistics>();

    /// <summary>One life less; the next life is then a full interval away.</summary>
    public static void RemoveLife(GameConfiguration config)
    {
        if (RemoveLifeHook != null) { RemoveLifeHook(); return; }
        if (PuzzleMatchManager.instance?.livesSystem is { } lives) { lives.RemoveLife(); return; }
        StoredKeys.NumLives.Set(Math.Max(StoredKeys.NumLives.Get() - 1, 0));
        StoredKeys.NextLifeTime.Set(SaturatingMath.Add(Mosswick.Core.Epoch.Current, config.timeToNextLife));
    }

    public static void SpendCoins(int amount)
    {
        if (SpendCoinsHook != null) { SpendCoinsHook(amount); return; }
        if (PuzzleMatchManager.instance?.coinsSystem is { } coins) { coins.SpendCoins(amount); return; }
        StoredKeys.NumCoins.Set(Math.Max(SaturatingMath.Add(StoredKeys.NumCoins.Get(), -Math.Max(amount, -int.MaxValue)), 0));
    }

    /// <summary>Puts coins aside; the map credits them later.</summary>
    public static void LateRewardCoins(int amount)
    {
        if (LateRewardCoinsHook != null) { LateRewardCoinsHook(amount); return; }
        if (PuzzleMatchManager.instance?.coinsSystem is { } coins) { coins.LateRewardCoins(amount); return; }
        StoredKeys.LateCoins.Set(SaturatingMath.Add(StoredKeys.LateCoins.Get(), amount));
    }

    public static void PlaySound(string name) => MatchSounds.Play(name);

    /// <summary>Forgets every hook (between tests).</summary>
    public static void Reset() => EngineLoop.Current?.Services.Remove<Hooks>();
}
