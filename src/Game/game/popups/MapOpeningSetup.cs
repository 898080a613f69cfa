using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Popups;

/// <summary>
/// What the map does as it opens: the rating prompt when it may ask, then the daily bonus when it
/// is due, then the map's own after-bonus hook. Wins count towards the rating prompt.
/// </summary>
public static class MapOpeningSetup
{
    public static void Install(EngineLoop loop)
    {
        DailyPopupTemplate.Register(loop.Resources);
        RatePopupTemplate.Register(loop.Resources);
        MemoriesPopupTemplate.Register(loop.Resources);
        loop.Services.Set<IMapOpening>(new Opening());
    }

    private sealed class Opening : IMapOpening
    {
        public void Run(LevelScene scene, Action afterDaily) => OpeningChecks(scene, afterDaily);
    }

    public static void OpeningChecks(LevelScene scene, Action afterDaily)
    {
        var prompt = PuzzleMatchManager.instance?.ratingPrompt;
        if (prompt != null && prompt.CanShowNow()) prompt.Show(() => DailyPopup.Check(scene, afterDaily));
        else DailyPopup.Check(scene, afterDaily);
    }
}
