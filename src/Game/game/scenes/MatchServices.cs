using Ads;
using Mosswick.Game.Common;

namespace Mosswick.Game.Scenes;

/// <summary>
/// What the match asks of the rest of the game: the level chosen on the map, the tutorial, the ad
/// policy, the social SDK and the backend. Each is a hook the owning part of the game sets when it
/// starts; the level and the ad policy fall back to the persistent manager, and any other unset
/// hook is skipped, as the match does whenever one of them is missing.
/// </summary>
public static class MatchServices
{
    /// <summary>The level number the map chose for this match; unset, the manager's lastSelectedLevel.</summary>
    public static Func<int>? SelectedLevel { get; set; }
    /// <summary>Used when nothing chose a level (a match started straight from the command line).</summary>
    public static int FallbackLevel { get; set; } = 1;

    /// <summary>Resets the rewarded-ad policy's per-turn count; unset, the manager's ad policy.</summary>
    public static Action? ResetTurnAds { get; set; }

    /// <summary>Name of the tutorial's current step, or null when there is no tutorial controller.</summary>
    public static Func<string?>? TutorialStep { get; set; }
    /// <summary>Starts a tutorial step by name.</summary>
    public static Action<string>? StartTutorialStep { get; set; }
    /// <summary>True while a tutorial view is shown over the board.</summary>
    public static Func<bool>? TutorialViewShowed { get; set; }
    public static Action? HideTutorialView { get; set; }
    /// <summary>The match's follow-up tutorials, scheduled after the first guided taps.</summary>
    public static Action? StartIceTutorial { get; set; }
    public static Action? StartGoalsTutorial { get; set; }

    /// <summary>True when the social SDK reports itself initialised.</summary>
    public static Func<bool>? SocialInitialised { get; set; }
    /// <summary>Logs an app event by name with its parameters (no value to sum).</summary>
    public static Action<string, IReadOnlyDictionary<string, object>>? LogAppEvent { get; set; }

    /// <summary>Backend statistics: a move bought with an advert, for a level; unset, the live backend client's.</summary>
    public static Action<int>? StatsViewAddMoveAd { get; set; }

    public static int CurrentSelectedLevel
    {
        get
        {
            var n = SelectedLevel != null ? SelectedLevel() : PuzzleMatchManager.instance?.lastSelectedLevel ?? 0;
            return n > 0 ? n : FallbackLevel;
        }
    }

    public static void ResetTurnAdsCount()
    {
        if (ResetTurnAds != null) ResetTurnAds();
        else PuzzleMatchManager.instance?.adsManager?.reset(AdsType.turn);
    }

    /// <summary>Forgets every hook (between tests).</summary>
    public static void Reset()
    {
        SelectedLevel = null;
        FallbackLevel = 1;
        ResetTurnAds = null;
        TutorialStep = null;
        StartTutorialStep = null;
        TutorialViewShowed = null;
        HideTutorialView = null;
        StartIceTutorial = null;
        StartGoalsTutorial = null;
        SocialInitialised = null;
        LogAppEvent = null;
        StatsViewAddMoveAd = null;
    }
}
