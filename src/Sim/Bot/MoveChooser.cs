using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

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
    /// <summary>Greedy on goal progress alone, picking at random among equally good taps.</summary>
    Plain,
    /// <summary>Tries taps on copies of the board and plays the one that wins most often: what skill can do.</summary>
    Expert,
}

/// <summary>One tap the board allows: a group of two or more (tapped at a member without ice) or a board booster.</summary>
public readonly record struct Candidate(int Cell, bool IsBooster, int Size, double Gain);

/// <summary>
/// Reads the board, lists every tap that does something and values each against the goals
/// still open. Groups come from the model's own group search, so the bot sees what a tap would take.
/// </summary>
public sealed class MoveChooser
{
    // What a bigger group is worth beyond its goal progress: the booster it leaves behind.
    private const double RocketBonus = 1.2, DynamiteBonus = 2, DiscoBonus = 3;

    private readonly List<int> _group = new();
    private readonly List<Candidate> _candidates = new();
    private readonly List<int> _reach = new();
    private bool[] _seen = [];
    private bool[] _marked = [];
    private readonly Dictionary<BlockType, int> _typeCount = new();
    private readonly List<int> _ties = new();

    /// <summary>The cell to tap, or -1 when the board offers no tap that does anything.</summary>
    public int Choose(MatchModel scene, Persona persona, IRandom random)
    {
        List(scene);
        if (_candidates.Count == 0) return -1;
        if (persona == Persona.Random) return _candidates[random.Range(0, _candidates.Count)].Cell;
        if (persona == Persona.Plain) return ChoosePlain(random);

        var boostersOnBoard = 0;
        foreach (var c in _candidates) if (c.IsBooster) boostersOnBoard++;
        var movesLeft = scene.Level.limitType == LimitType.Moves ? scene.Limit : int.MaxValue;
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

    // Gains are sums of small counts and shares: equal ones agree to far below this.
    private const double SameGain = 1e-9;

    /// <summary>The best goal progress, any of the taps that reach it alike.</summary>
    private int ChoosePlain(IRandom random)
    {
        var best = double.NegativeInfinity;
        foreach (var c in _candidates) if (c.Gain > best) best = c.Gain;
        _ties.Clear();
        foreach (var c in _candidates) if (c.Gain >= best - SameGain) _ties.Add(c.Cell);
        return _ties[random.Range(0, _ties.Count)];
    }

    private static double BuildBonus(MatchModel scene, int size)
    {
        var need = scene.Config.boosterNeededMatches;
        if (need.TryGetValue(BoosterType.ColorBomb, out var disco) && size >= disco) return DiscoBonus;
        if (need.TryGetValue(BoosterType.Dynamite, out var dynamite) && size >= dynamite) return DynamiteBonus;
        if (need.TryGetValue(BoosterType.HorizontalBomb, out var rocket) && size >= rocket) return RocketBonus;
        return 0;
    }

    /// <summary>Every tap the board allows now, valued against the open goals.</summary>
    public IReadOnlyList<Candidate> List(MatchModel scene)
    {
        _candidates.Clear();
        var n = scene.CellCount;
        if (_seen.Length < n) { _seen = new bool[n]; _marked = new bool[n]; }
        Array.Clear(_seen, 0, n);
        for (var i = 0; i < n; i++)
        {
            var t = scene[i];
            if (t.IsNone || _seen[i]) continue;
            if (t.IsBooster)
            {
                if (scene.HasIce(i)) continue;
                BoosterReach(scene, t.Booster, i);
                _candidates.Add(new Candidate(i, true, _reach.Count, Gain(scene, _reach, blast: true)));
                continue;
            }
            if (!t.IsColor) continue;
            _group.Clear();
            scene.FindGroup(i, _group);
            _seen[i] = true;
            if (_group.Count < 2) continue;
            var tapAt = -1;
            _reach.Clear();
            foreach (var cell in _group)
            {
                _seen[cell] = true;
                _reach.Add(cell);
                if (tapAt < 0 && !scene.HasIce(cell)) tapAt = cell;
            }
            // Every member under ice: no tap reaches this group.
            if (tapAt < 0) continue;
            _candidates.Add(new Candidate(tapAt, false, _group.Count, Gain(scene, _reach, blast: false)));
        }
        return _candidates;
    }

    /// <summary>The cells a booster's blast takes, without combos; a disco ball counts its share of one colour.</summary>
    private void BoosterReach(MatchModel scene, BoosterType type, int idx)
    {
        _reach.Clear();
        int w = scene.Width, h = scene.Height, x = idx % w, y = idx / w;
        switch (type)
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
                for (var i = 0; i < scene.CellCount; i++)
                    if (scene[i].IsColor)
                        _typeCount[scene[i].Block] = _typeCount.GetValueOrDefault(scene[i].Block) + 1;
                var colours = Math.Max(1, scene.Level.availableColors.Count);
                var total = 0;
                foreach (var v in _typeCount.Values) total += v;
                var share = total / colours;
                for (var i = 0; i < scene.CellCount && _reach.Count < share; i++)
                    if (scene[i].IsColor) _reach.Add(i);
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
    private double Gain(MatchModel scene, List<int> cells, bool blast)
    {
        var state = scene.Tally;
        int w = scene.Width, h = scene.Height;
        _typeCount.Clear();
        var ice = 0;
        Array.Clear(_marked, 0, scene.CellCount);
        foreach (var c in cells) _marked[c] = true;
        foreach (var c in cells)
        {
            if (scene.HasIce(c)) ice++;
            var t = scene[c];
            if (t.IsBlock && t.Block is not (BlockType.Empty or BlockType.Collectable))
                _typeCount[t.Block] = _typeCount.GetValueOrDefault(t.Block) + 1;
        }
        if (!blast)
        {
            // Balls and stones next to a collected cube break with it, each once.
            foreach (var c in cells)
            {
                int x = c % w, y = c / w;
                for (var k = 0; k < 4; k++)
                {
                    int nx = x + MatchModel.NeighbourDx[k], ny = y + MatchModel.NeighbourDy[k];
                    if (nx < 0 || nx >= w || ny < 0 || ny >= h) continue;
                    var j = nx + ny * w;
                    if (_marked[j]) continue;
                    var b = scene[j];
                    if (b.IsBlock && b.Block is BlockType.Ball or BlockType.Stone)
                    {
                        _marked[j] = true;
                        _typeCount[b.Block] = _typeCount.GetValueOrDefault(b.Block) + 1;
                    }
                }
            }
        }

        double gain = 0;
        foreach (var goal in scene.Level.goals)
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
                    var tileScore = Math.Max(1, scene.Config.defaultTileScore);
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
    private double DuckProgress(MatchModel scene)
    {
        int w = scene.Width, h = scene.Height;
        double progress = 0;
        for (var i = 0; i < scene.CellCount; i++)
        {
            if (!scene[i].IsCollectable) continue;
            int x = i % w, y = i / w;
            int below = 0, going = 0;
            for (var yy = y + 1; yy < h; yy++)
            {
                var j = x + yy * w;
                var te = scene[j];
                if (te.IsStone) break;
                if (te.IsHole) continue;
                below++;
                if (_marked[j]) going++;
            }
            progress += below == 0 ? 0 : going / (double)below;
        }
        return progress;
    }
}
