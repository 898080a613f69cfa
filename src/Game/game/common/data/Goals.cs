/*
 * Judges a match's running tally against what a level asks for. Each goal kind compares one
 * GameState counter with its own target through IsComplete, which changes nothing, so it can be
 * asked again after any move.
 */
namespace Mosswick.Game.Common;

/// <summary>A level goal; the level is won when every goal is complete.</summary>
public abstract class Goal
{
    public abstract bool IsComplete(GameState state);
}

public sealed class ReachScoreGoal : Goal
{
    public int score;

    public override bool IsComplete(GameState state) => state.score >= score;

    public override string ToString() => "Reach " + score + " points";
}

public sealed class CollectBlockGoal : Goal
{
    public BlockType blockType = BlockType.Block1;
    public int amount;

    /// <summary>
    /// Passing the target counts too: 12 collected completes an amount of 10. A type without an
    /// entry counts as 0.
    /// </summary>
    public override bool IsComplete(GameState state) =>
        state.collectedBlocks.GetValueOrDefault(blockType) >= amount;

    public override string ToString() => "Collect " + amount + " " + blockType;
}

public sealed class CollectBlockerGoal : Goal
{
    public BlockerType blockerType = BlockerType.None;
    public int amount;

    public override bool IsComplete(GameState state) =>
        state.collectedBlockers.GetValueOrDefault(blockerType) >= amount;

    public override string ToString() => "Collect " + amount + " " + blockerType;
}
