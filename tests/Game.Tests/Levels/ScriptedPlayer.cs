using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board;

namespace Mosswick.Game.Tests.Levels;

/// <summary>
/// A plain, greedy player: a booster if one can be tapped, else the best group by size, goal colour
/// and the obstacles and ice it touches. It reads only what a player sees on the board.
/// </summary>
internal sealed class ScriptedPlayer(MatchHarness match)
{
    private GameScene Scene => match.Scene;
    private int W => Scene.level.width;
    private int H => Scene.level.height;

    public int Moves { get; private set; }

    /// <summary>Plays until the match is decided; true when it was won.</summary>
    public bool Play(float maxGameSeconds = 900f)
    {
        var host = match.Host;
        var end = host.Loop.Time.time + maxGameSeconds;
        while (host.Loop.Time.time < end)
        {
            var state = Scene.State;
            if (state is MatchState.Won or MatchState.Awarding) return true;
            if (state == MatchState.OutOfLimit) return false;
            if (state == MatchState.Playing && Scene.IsSettled && Scene.currentPopups.Count == 0 && ChooseCell() is { } cell)
            {
                match.Tap(cell % W, cell / W);
                Moves++;
            }
            // Nothing to tap or still moving: the frames pass (a stuck board regenerates on the idle timer).
            host.Frame();
        }
        throw new InvalidOperationException($"level {Scene.level.id}: the match was not decided within {maxGameSeconds} game seconds");
    }

    private TileEntity? At(int i) => Scene.tileEntities[i]?.GetComponent<TileEntity>();
    private bool Iced(int i) => Scene.blockers[i] != null;

    /// <summary>The cell to tap, or null when the board offers nothing.</summary>
    public int? ChooseCell()
    {
        var n = W * H;
        int? bestBooster = null;
        var bestBoosterScore = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            if (At(i) is not Booster b || Iced(i)) continue;
            // a disco ball is worth most, then dynamite; lower cells first so the blast falls on the rest
            var s = (int)b.type * 10 + i / W;
            if (s > bestBoosterScore) { bestBoosterScore = s; bestBooster = i; }
        }
        if (bestBooster != null) return bestBooster;

        int? best = null;
        var bestScore = double.MinValue;
        foreach (var group in BoardGroups.Of(Scene))
        {
            var free = group.Where(c => !Iced(c)).ToList();
            if (free.Count == 0) continue;
            var type = ((Block)At(group[0])!).type;
            var score = Score(type, group);
            if (score > bestScore)
            {
                bestScore = score;
                // the lowest free cell: a booster made there blasts the lower board
                best = free.MaxBy(c => c / W);
            }
        }
        return best;
    }

    private double Score(BlockType type, List<int> group)
    {
        double score = group.Count;
        if (group.Count >= 5) score += 6;
        if (NeedsBlock(type)) score += group.Count * 1.5 + 4;

        if (NeedsBlocker(BlockerType.Ice)) score += group.Count(Iced) * 3;

        var touched = new HashSet<int>();
        foreach (var c in group)
        {
            int x = c % W, y = c / W;
            foreach (var (nx, ny) in new[] { (x, y - 1), (x, y + 1), (x - 1, y), (x + 1, y) })
            {
                if (nx < 0 || ny < 0 || nx >= W || ny >= H) continue;
                var j = nx + ny * W;
                if (At(j) is Block { type: BlockType.Ball or BlockType.Stone }) touched.Add(j);
            }
        }
        score += touched.Count * 4;

        if (NeedsBlock(BlockType.Collectable))
        {
            // every cell cleared under a duck brings it one row down
            foreach (var c in group)
            {
                for (var y = c / W - 1; y >= 0; y--)
                    if (At(c % W + y * W) is Block { type: BlockType.Collectable }) { score += 3; break; }
            }
        }
        return score;
    }

    private bool NeedsBlock(BlockType type) => Scene.level.goals.Any(g =>
        g is CollectBlockGoal c && c.blockType == type && Scene.gameState.collectedBlocks[type] < c.amount);

    private bool NeedsBlocker(BlockerType type) => Scene.level.goals.Any(g =>
        g is CollectBlockerGoal c && c.blockerType == type && Scene.gameState.collectedBlockers[type] < c.amount);
}
