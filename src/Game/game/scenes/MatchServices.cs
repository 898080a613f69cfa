using Mosswick.Engine;
using Mosswick.Core;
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
    // Kept per loop: a hook set by one run (or one test) is never seen by another.
    private sealed class Hooks
    {
        public Func<int>? SelectedLevel;
        public int FallbackLevel = 1;
    }

    private static Hooks State => LoopServices.Of<Hooks>();

    /// <summary>The level number the map chose for this match; unset, the manager's lastSelectedLevel.</summary>
    public static Func<int>? SelectedLevel { get => State.SelectedLevel; set => State.SelectedLevel = value; }
    /// <summary>Used when nothing chose a level (a match started straight from the command line).</summary>
    public static int FallbackLevel { get => State.FallbackLevel; set => State.FallbackLevel = value; }


    /// <summary>The running loop's tutorial; null where the game's tutorial is not installed (tools, bare matches).</summary>
    public static ITutorial? Tutorial => EngineLoop.Current?.Services.TryGet<ITutorial>();



    public static int CurrentSelectedLevel
    {
        get
        {
            var n = SelectedLevel != null ? SelectedLevel() : PuzzleMatchManager.instance?.lastSelectedLevel ?? 0;
            return n > 0 ? n : FallbackLevel;
        }
    }

    public static void ResetTurnAdsCount() => EngineLoop.Current?.Services.TryGet<AdsManager>()?.reset(AdsType.turn);

    /// <summary>Forgets every hook (between tests).</summary>
    public static void Reset() => EngineLoop.Current?.Services.Remove<Hooks>();
}
