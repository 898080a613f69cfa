using System.Collections;
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Scenes;

// Hints after five idle seconds, and regeneration of a board with nothing to play.
public partial class GameScene
{
    /// <summary>A hint is showing.</summary>
    public bool suggestedMatch;
    /// <summary>The tiles of the current hint: a group, or one booster.</summary>
    public readonly List<SceneObject> suggestedMatchBlocks = new();

    public const int MaxHintDraws = MatchModel.MaxHintDraws;
    public const float RegenerateDelay = MatchTimings.RegenerateDelay;

    /// <summary>Hints a random group, else the first booster without ice; with neither, regenerates the board.</summary>
    public void HighlightRandomMatch()
    {
        if (suggestedMatch) return;
        suggestedMatchBlocks.Clear();
        var found = SyncedBoard().FindHint(_cells);
        if (found == HintResult.NoTiles) return;
        if (found == HintResult.Stuck)
        {
            OpenPopup<RegenLevelPopup>(Popups.RegenLevelPopup.Path);
            TrackBoardRoutine(StartRoutine(RegenerateLevel()));
            return;
        }
        foreach (var c in _cells)
            if (tileEntities[c] is { } obj) suggestedMatchBlocks.Add(obj);
        foreach (var o in suggestedMatchBlocks) o.GetComponent<TileEntity>()?.Trigger("SuggestedMatch");
        suggestedMatch = true;
    }

    /// <summary>After 2 s, every colour block is replaced by a fresh refill cube in place; nothing else changes.</summary>
    public IEnumerator RegenerateLevel()
    {
        yield return Wait.Seconds(RegenerateDelay);
        SyncedBoard().Regenerate();
        ShowEvents();
    }
}
