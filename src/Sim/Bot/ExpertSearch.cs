using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Sim.Bot;

/// <summary>
/// The expert's choice: every tap the board allows is tried on copies of the match and played
/// out by the greedy player to the end of the limit, many times, the weaker taps dropped after
/// each round (successive halving). The copies refill from sources of their own, so the search
/// knows the board and the rules, never the cubes still to come. The tap whose play-outs win
/// most often (then come closest) is played.
/// </summary>
public sealed class ExpertSearch
{
    public const int DefaultBudget = 7000;
    // Taps a play-out takes at most: the longest limits of the levels, and then some.
    private const int MaxDepth = 60;

    private readonly MoveChooser _listing = new();
    private readonly MoveChooser _rollout = new();
    private readonly List<Arm> _arms = new();
    private MatchModel? _copy;

    private sealed class Arm
    {
        public int Cell;
        public double Prior;
        public double Total;
        public int Count;
        public double Mean => Count == 0 ? double.NegativeInfinity : Total / Count;
    }

    /// <param name="budget">Taps tried on copies per move, play-outs included.</param>
    public ExpertSearch(int budget = DefaultBudget) => Budget = Math.Max(1, budget);

    public int Budget { get; }

    /// <summary>The cell to tap, or -1 when nothing can be tapped.</summary>
    /// <param name="movesLeft">Taps still to come: the moves left, or on a time level the seconds left at the player's pace.</param>
    public int Choose(MatchModel model, int movesLeft, IRandom random)
    {
        var candidates = _listing.List(model);
        if (candidates.Count == 0) return -1;
        if (candidates.Count == 1) return candidates[0].Cell;

        _arms.Clear();
        foreach (var c in candidates)
            _arms.Add(new Arm { Cell = c.Cell, Prior = c.Gain + 0.01 * c.Size + random.Value * 1e-4 });
        var depth = Math.Clamp(movesLeft, 1, MaxDepth);
        var spent = 0;
        var alive = _arms.Count;
        while (true)
        {
            // Each round shares an equal part of the budget among the taps still in the race.
            var rounds = Math.Max(1, (int)Math.Ceiling(Math.Log2(alive)));
            var per = Math.Max(1, (Budget - spent) / (rounds * alive * depth));
            for (var a = 0; a < alive; a++)
                for (var k = 0; k < per; k++)
                {
                    _arms[a].Total += PlayOut(model, _arms[a].Cell, depth, random, ref spent);
                    _arms[a].Count++;
                }
            _arms.Sort(0, alive, ArmOrder.Instance);
            if (alive == 1 || spent >= Budget) break;
            alive = (alive + 1) / 2;
        }
        return _arms[0].Cell;
    }

    private sealed class ArmOrder : IComparer<Arm>
    {
        public static readonly ArmOrder Instance = new();
        public int Compare(Arm? x, Arm? y)
        {
            var byMean = y!.Mean.CompareTo(x!.Mean);
            return byMean != 0 ? byMean : y.Prior.CompareTo(x.Prior);
        }
    }

    /// <summary>
    /// One play-out: the tap, then greedy taps until the goals are met or the taps run out.
    /// A win scores 1 and a little more for taps to spare; a loss its share of the goals done, below 1/2.
    /// </summary>
    private double PlayOut(MatchModel model, int cell, int depth, IRandom random, ref int spent)
    {
        var copy = _copy ??= model.Copy(new SeededRandom(1));
        copy.CopyFrom(model);
        copy.Random = new SeededRandom(random.Range(0, int.MaxValue));
        // The copy keeps no clock: a time level's limit is the taps left at the player's pace.
        var taps = 0;
        var next = cell;
        while (true)
        {
            Resolve(copy, next);
            taps++;
            spent++;
            if (copy.Finished || copy.GoalsComplete) break;
            if (taps >= depth) break;
            next = _rollout.Choose(copy, Persona.Greedy, random);
            if (next < 0)
            {
                // A stuck board is dealt again, as the match does after its popup.
                copy.Regenerate();
                next = _rollout.Choose(copy, Persona.Greedy, random);
                if (next < 0) break;
            }
        }
        if (copy.GoalsComplete) return 1 + 0.1 * (depth - taps) / depth;
        return 0.45 * Progress(copy);
    }

    /// <summary>A tap and the falls after it, ducks included, then the end check.</summary>
    private static void Resolve(MatchModel m, int cell)
    {
        var r = m.Tap(cell);
        if (r is not (TapResult.Collected or TapResult.Fired)) return;
        while (true)
        {
            m.ApplyGravity();
            var ducks = m.CollectDucks();
            m.CheckEndGame();
            if (!ducks || m.Finished) break;
        }
    }

    /// <summary>The mean share of each goal met, each counted up to its amount.</summary>
    public static double Progress(MatchModel m)
    {
        var goals = m.Level.goals;
        if (goals.Count == 0) return 1;
        double sum = 0;
        var t = m.Tally;
        foreach (var goal in goals)
        {
            double done, need;
            switch (goal)
            {
                case CollectBlockGoal c: done = t.collectedBlocks.GetValueOrDefault(c.blockType); need = c.amount; break;
                case CollectBlockerGoal b: done = t.collectedBlockers.GetValueOrDefault(b.blockerType); need = b.amount; break;
                case ReachScoreGoal s: done = t.score; need = s.score; break;
                default: done = goal.IsComplete(t) ? 1 : 0; need = 1; break;
            }
            sum += need <= 0 ? 1 : Math.Min(1, done / need);
        }
        return sum / goals.Count;
    }
}
