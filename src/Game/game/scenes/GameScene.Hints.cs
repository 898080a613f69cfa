using System.Collections;
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Scenes;

// Hints after five idle seconds, and regeneration of a board with nothing to play.
public partial class GameScene
{
    /// <summary>A hint is showing.</summary>
    public bool suggestedMatch;
    /// <summary>The tiles of the current hint: a group, or one booster.</summary>
    public readonly List<SceneObject> suggestedMatchBlocks = new();

    public const int MaxHintDraws = 100;
    public const float RegenerateDelay = 2f;

    /// <summary>Hints a random group, else the first booster without ice; with neither, regenerates the board.</summary>
    public void HighlightRandomMatch()
    {
        if (suggestedMatch) return;
        suggestedMatchBlocks.Clear();
        var cells = tileEntities.Count;

        // Empty draws are not counted, so a board of only empty cells would never end the search.
        if (HasAnyTile())
        {
            var draws = 0;
            while (suggestedMatchBlocks.Count == 0)
            {
                var idx = RandomRange(0, cells);
                var obj = tileEntities[idx];
                if (obj == null) continue;
                draws++;
                if (draws >= MaxHintDraws) break;
                if (!IsColorBlock(obj)) continue;
                GetMatches(obj, suggestedMatchBlocks);
                if (!AnyWithoutIce(suggestedMatchBlocks)) suggestedMatchBlocks.Clear();
            }
        }
        else
        {
            return;
        }

        if (suggestedMatchBlocks.Count == 0)
        {
            for (var i = 0; i < cells; i++)
            {
                if (!IsBoosterBlock(tileEntities[i]) || blockers[i] != null) continue;
                suggestedMatchBlocks.Add(tileEntities[i]!);
                break;
            }
        }

        if (suggestedMatchBlocks.Count == 0)
        {
            OpenPopup<RegenLevelPopup>("Popups/RegenLevelPopup");
            TrackBoardRoutine(StartRoutine(RegenerateLevel()));
            return;
        }

        foreach (var o in suggestedMatchBlocks) o.GetComponent<TileEntity>()?.Trigger("SuggestedMatch");
        suggestedMatch = true;
    }

    private bool HasAnyTile()
    {
        foreach (var o in tileEntities) if (o != null) return true;
        return false;
    }

    private bool AnyWithoutIce(List<SceneObject> group)
    {
        foreach (var o in group)
        {
            var i = tileEntities.IndexOf(o);
            if (i >= 0 && blockers[i] == null) return true;
        }
        return false;
    }

    /// <summary>After 2 s, every colour block is replaced by a fresh refill cube in place; nothing else changes.</summary>
    public IEnumerator RegenerateLevel()
    {
        yield return Wait.Seconds(RegenerateDelay);
        int w = level.width, h = level.height;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                var i = x + y * w;
                var old = tileEntities[i];
                if (!IsColorBlock(old)) continue;
                tileEntities[i] = null;
                ReturnTile(old!);
                var fresh = CreateNewBlock();
                tileEntities[i] = fresh;
                fresh.Position = new Vector3(tilePositions[i], fresh.Position.Z);
                SetOrder(fresh, h - y);
            }
        }
    }
}
