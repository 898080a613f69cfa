/*
 * Numbers the goal kinds 0 to 10 so a goal can be compared and rebuilt by index. IndexOf and
 * Amount split a goal into kind and amount; Make joins them into a new object, so LevelDocument
 * replaces a goal and leaves the one in its undo step alone.
 */
using Mosswick.Game.Common;

namespace Mosswick.Game.Editor;

/// <summary>The goals a level may set, in the order the goal's kind button steps through them.</summary>
public static class GoalKinds
{
    /// <summary>
    /// The position is the kind number, so a name inserted or moved here needs the same change in
    /// IndexOf and Make.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["Score", "Colour 1", "Colour 2", "Colour 3", "Colour 4", "Colour 5", "Colour 6", "Bubbles", "Stones", "Ducks", "Ice"];

    /// <summary>
    /// Block6, value 5, gives 1 + 5 = 6; a goal that matches no arm counts as 0, Score.
    /// </summary>
    public static int IndexOf(Goal goal) => goal switch
    {
        ReachScoreGoal => 0,
        CollectBlockGoal { blockType: <= BlockType.Block6 } c => 1 + (int)c.blockType,
        CollectBlockGoal { blockType: BlockType.Ball } => 7,
        CollectBlockGoal { blockType: BlockType.Stone } => 8,
        CollectBlockGoal { blockType: BlockType.Collectable } => 9,
        CollectBlockerGoal => 10,
        _ => 0,
    };

    /// <summary>A goal of kind <paramref name="kind"/> asking for <paramref name="amount"/>, brought into the kind's range.</summary>
    public static Goal Make(int kind, int amount) => kind switch
    {
        0 => new ReachScoreGoal { score = Math.Clamp(amount, 1, DataLimits.MaxScore) },
        >= 1 and <= 6 => new CollectBlockGoal { blockType = (BlockType)(kind - 1), amount = ClampCollect(amount) },
        7 => new CollectBlockGoal { blockType = BlockType.Ball, amount = ClampCollect(amount) },
        8 => new CollectBlockGoal { blockType = BlockType.Stone, amount = ClampCollect(amount) },
        9 => new CollectBlockGoal { blockType = BlockType.Collectable, amount = ClampCollect(amount) },
        10 => new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = ClampCollect(amount) },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static int Amount(Goal goal) => goal switch
    {
        ReachScoreGoal s => s.score,
        CollectBlockGoal c => c.amount,
        CollectBlockerGoal b => b.amount,
        _ => 0,
    };

    /// <summary>
    /// SetGoalAmount clamps to this before it compares, so asking for more on a goal already at its
    /// limit adds no undo step.
    /// </summary>
    public static int MaxAmount(Goal goal) => goal is ReachScoreGoal ? DataLimits.MaxScore : DataLimits.MaxGoalAmount;

    /// <summary>
    /// A collect goal asks for at least one: 0 becomes 1.
    /// </summary>
    private static int ClampCollect(int amount) => Math.Clamp(amount, 1, DataLimits.MaxGoalAmount);
}
