using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Scenes;

/// <summary>The level a match plays when it was loaded without one of its own: the one the map chose, else the run's first.</summary>
public sealed record FirstMatchLevel(int Number);

/// <summary>
/// What the match asks of the rest of the game, each answered by the running loop's registry: the
/// level chosen on the map, the tutorial and the rewarded-ad policy. A service a bare loop (a
/// tool, a test) does not have is null here, and the match goes without it.
/// </summary>
public static class MatchServices
{
    /// <summary>The level the map chose (the manager's lastSelectedLevel); without a choice, the level the run started with (--level), else 1.</summary>
    public static int CurrentSelectedLevel
    {
        get
        {
            var loop = LoopServices.Loop;
            var chosen = PuzzleMatchManager.instance?.lastSelectedLevel ?? 0;
            return chosen > 0 ? chosen : loop.Services.TryGet<FirstMatchLevel>()?.Number ?? 1;
        }
    }

    public static void ResetTurnAdsCount() => EngineLoop.Current?.Services.TryGet<AdsManager>()?.reset(AdsType.turn);

    /// <summary>The running loop's tutorial; null where the game's tutorial is not installed (tools, bare matches).</summary>
    public static ITutorial? Tutorial => EngineLoop.Current?.Services.TryGet<ITutorial>();
}
