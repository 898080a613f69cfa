using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Sim.Bot;

/// <summary>How the bot plays: the kind of player whose pass rate it stands for.</summary>
public enum Persona
{
    /// <summary>Any valid group or board booster, uniformly: a weak player.</summary>
    Random,
    /// <summary>The move that advances the unfinished goals most.</summary>
    Greedy,
    /// <summary>Greedy, but makes boosters from big groups and fires them where they help.</summary>
    Builder,
}

/// <summary>One tap the board allows: a group of two or more (tapped at a member without ice) or a board booster.</summary>
public readonly record struct Candidate(int Cell, bool IsBooster, int Size, double Gain);

/// <summary>
/// Reads the live board, lists every tap that does something and values each against the goals
/// still open. Groups come from the game's own group search, so the bot sees what a tap would take.
/// </summary>
public sealed class MoveChooser
{
    // What a bigger group is worth beyond its goal progress: the booster it leaves behind.
    private const double RocketBonus = 1.2, DynamiteBonus = 2, DiscoBonus = 3;

    private readonly List<SceneObject> _group = new();
    private readonly List<Candidate> _candidates = new();
    private readonly List<int> _reach = new();
    private bool[] _seen = [];
    private bool[] _marked = [];
    private readonly Dictionary<BlockType, int> _typeCount = new();

    /// <summary>The cell to tap, or -1 when the board offers no tap that does anything.</summary>
    public int Choose(GameScene scene, Persona persona, IRandom random)
    {
        List(scene);
        if (_candidates.Count == 0) return -1;
        if (persona == Persona.Random) return _candidates[random.Range(0, _candidates.Count)].Cell;

        var boostersOnBoard = 0;
        foreach (var c in _candidates) if (c.IsBooster) boostersOnBoard++;
        var movesLeft = scene.level.limitType == LimitType.Moves ? scene.currentLimit : int.MaxValue;
        var best = -1;
        var bestValue = double.NegativeInfinity;
        foreach (var c in _candidates)
        {
            var value = c.Gain + 0.01 * c.Size;
            if (persona == Persona.Builder)
            {
                // Boosters pay off later, so building them is worth it while moves remain to fire them.
                if (!c.IsBooster && movesLeft >= boostersOnBoard + 8) value += BuildBonus(scene, c.Size);
                // At the end, every booster still standing is a wasted move.
                if (c.IsBooster && movesLeft <= boostersOnBoard) value += 100;
            }
            // A hair of noise breaks ties without favouring the top-left corner.
            value += random.Value * 1e-4;
            if (value > bestValue) { bestValue = value; best = c.Cell; }
        }
        return best;
    }

    private static double BuildBonus(GameScene scene, int size)
    {
        var need = scene.gameConfig.boosterNeededMatches;
        if (need.TryGetValue(BoosterType.ColorBomb, out var disco) && size >= disco) return DiscoBonus;
        if (need.TryGetValue(BoosterType.Dynamite, out var dynamite) && size >= dynamite) return DynamiteBonus;
        if (need.TryGetValue(BoosterType.HorizontalBomb, out var rocket) && size >= rocket) return RocketBonus;
        return 0;
    }

    /// <summary>Every tap the board allows now, valued against the open goals.</summary>
    public IReadOnlyList<Candidate> List(GameScene scene)
    {
        _candidates.Clear();
        var tiles = scene.tileEntities;
        var n = tiles.Count;
        if (_seen.Length < n) { _seen = new bool[n]; _marked = new bool[n]; }
        Array.Clear(_seen, 0, n);
        for (var i = 0; i < n; i++)
        {
            var obj = tiles[i];
            if (obj == null || _seen[i]) continue;
            var te = obj.GetComponent<TileEntity>();
            if (te is Booster booster)
            {
                if (scene.blockers[i] != null) continue;
                BoosterReach(scene, booster, i);
                _candidates.Add(new Candidate(i, true, _reach.Count, Gain(scene, _reach, blast: true)));
                continue;
            }
            if (!GameScene.IsColorBlock(te)) continue;
            _group.Clear();
            scene.GetMatches(obj, _group);
            _seen[i] = true;
            if (_group.Count < 2) continue;
            var tapAt = -1;
            _reach.Clear();
            foreach (var member in _group)
            {
                var cell = tiles.IndexOf(member);
                if (cell < 0) continue;
                _seen[cell] = true;
                _reach.Add(cell);
                if (tapAt < 0 && scene.blockers[cell] == null) tapAt = cell;
            }
            // Every member under ice: no tap reaches this group.
            if (tapAt < 0) continue;
            _candidates.Add(new Candidate(tapAt, false, _group.Count, Gain(scene, _reach, blast: false)));
        }
        return _candidates;
    }

    /// <summary>The cells a booster's blast takes, without combos; a disco ball counts its share of one colour.</summary>
    private void BoosterReach(GameScene scene, Booster booster, int idx)
    {
        _reach.Clear();
        int w = scene.width, h = scene.height, x = idx % w, y = idx / w;
        switch (booster.type)
        {
            case BoosterType.HorizontalBomb:
                for (var cx = 0; cx < w; cx++) _reach.Add(cx + y * w);
                break;
            case BoosterType.VerticalBomb:
                for (var cy = 0; cy < h; cy++) _reach.Add(x + cy * w);
                break;
            case BoosterType.Dynamite:
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (x + dx >= 0 && x + dx < w && y + dy >= 0 && y + dy < h) _reach.Add(x + dx + (y + dy) * w);
                break;
            case BoosterType.ColorBomb:
            {
                // The colour is drawn at random when it goes off: take the commonest as a fair guess.
                _typeCount.Clear();
                for (var i = 0; i < scene.tileEntities.Count; i++)
                    if (scene.tileEntities[i]?.GetComponent<Block>() is { } b && GameScene.IsColorBlock(b))
                        _typeCount[b.type] = _typeCount.GetValueOrDefault(b.type) + 1;
                var colours = Math.Max(1, scene.level.availableColors.Count);
                var total = 0;
                foreach (var v in _typeCount.Values) total += v;
                var share = total / colours;
                for (var i = 0; i < scene.tileEntities.Count && _reach.Count < share; i++)
                    if (GameScene.IsColorBlock(scene.tileEntities[i])) _reach.Add(i);
                _reach.Add(idx);
                break;
            }
        }
    }

    /// <summary>
    /// Progress on the goals still open, each capped at what it still needs: cubes, balls and
    /// stones collected (a group takes balls and stones next to it, a blast those in reach), ice
    /// broken, points in tiles' worth, and ducks brought down towards the bottom.
    /// </summary>
    private double Gain(GameScene scene, List<int> cells, bool blast)
    {
        var tiles = scene.tileEntities;
        var state = scene.gameState;
        int w = scene.width, h = scene.height;
        _typeCount.Clear();
        var ice = 0;
        Array.Clear(_marked, 0, tiles.Count);
        foreach (var c in cells) _marked[c] = true;
        foreach (var c in cells)
        {
            if (scene.blockers[c] != null) ice++;
            if (tiles[c]?.GetComponent<Block>() is { } b && b.type is not (BlockType.Empty or BlockType.Collectable))
                _typeCount[b.type] = _typeCount.GetValueOrDefault(b.type) + 1;
        }
        if (!blast)
        {
            // Balls and stones next to a collected cube break with it, each once.
            foreach (var c in cells)
            {
                int x = c % w, y = c / w;
                for (var k = 0; k < 4; k++)
                {
                    int nx = x + GameSceneNeighbours.Dx[k], ny = y + GameSceneNeighbours.Dy[k];
                    if (nx < 0 || nx >= w || ny < 0 || ny >= h) continue;
                    var j = nx + ny * w;
                    if (_marked[j]) continue;
                    if (tiles[j]?.GetComponent<Block>() is { type: BlockType.Ball or BlockType.Stone } b)
                    {
                        _marked[j] = true;
                        _typeCount[b.type] = _typeCount.GetValueOrDefault(b.type) + 1;
                    }
                }
            }
        }

        double gain = 0;
        foreach (var goal in scene.level.goals)
        {
            if (goal.IsComplete(state)) continue;
            switch (goal)
            {
                case CollectBlockGoal { blockType: BlockType.Collectable } duck:
                    gain += Math.Min(DuckProgress(scene), duck.amount - state.collectedBlocks.GetValueOrDefault(BlockType.Collectable));
                    break;
                case CollectBlockGoal c:
                    gain += Math.Min(_typeCount.GetValueOrDefault(c.blockType), c.amount - state.collectedBlocks.GetValueOrDefault(c.blockType));
                    break;
                case CollectBlockerGoal { blockerType: BlockerType.Ice } b:
                    gain += Math.Min(ice, b.amount - state.collectedBlockers.GetValueOrDefault(BlockerType.Ice));
                    break;
                case ReachScoreGoal r:
                {
                    var tileScore = Math.Max(1, scene.gameConfig.defaultTileScore);
                    var tilesTaken = 0;
                    foreach (var v in _typeCount.Values) tilesTaken += v;
                    gain += Math.Min(tilesTaken + 2 * ice, (r.score - state.score) / (double)tileScore);
                    break;
                }
            }
        }
        return gain;
    }

    /// <summary>How far the marked cells bring the ducks down: each duck's share of the cells below it that go.</summary>
    private double DuckProgress(GameScene scene)
    {
        var tiles = scene.tileEntities;
        int w = scene.width, h = scene.height;
        double progress = 0;
        for (var i = 0; i < tiles.Count; i++)
        {
            if (tiles[i]?.GetComponent<Block>() is not { type: BlockType.Collectable }) continue;
            int x = i % w, y = i / w;
            int below = 0, going = 0;
            for (var yy = y + 1; yy < h; yy++)
            {
                var j = x + yy * w;
                var te = tiles[j]?.GetComponent<Block>();
                if (te is { type: BlockType.Stone }) break;
                if (te is { type: BlockType.Empty }) continue;
                below++;
                if (_marked[j]) going++;
            }
            progress += below == 0 ? 0 : going / (double)below;
        }
        return progress;
    }
}

/// <summary>The board's neighbour order (above, below, left, right), for scans outside the scene.</summary>
internal static class GameSceneNeighbours
{
    public static readonly int[] Dx = [0, 0, -1, 1];
    public static readonly int[] Dy = [-1, 1, 0, 0];
}
