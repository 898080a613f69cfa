namespace Mosswick.Game.Common;

/// <summary>
/// One level description, read from "Levels/" + number. Filled once by <see cref="LevelReader"/>
/// and only read afterwards.
/// </summary>
public sealed class Level
{
    /// <summary>The level number; the file of level n carries id n.</summary>
    public int id;
    public int width;
    public int height;
    /// <summary>width × height cells, row by row from the top-left: index = x + y × width.</summary>
    public List<LevelTile> tiles = new();
    public LimitType limitType = LimitType.Moves;
    /// <summary>Moves or seconds the player has.</summary>
    public int limit;
    /// <summary>Moves or seconds taken for tapping a lone block; 0 means none.</summary>
    public int penalty;
    public List<Goal> goals = new();
    /// <summary>Colours for RandomBlock cells and refill cubes, drawn uniformly over the entries.</summary>
    public List<ColorBlockType> availableColors = new();
    public int score1;
    public int score2;
    public int score3;
    public bool awardBoostersWithRemainingMoves;
    public BoosterType awardedBoosterType = BoosterType.HorizontalBomb;
    /// <summary>Percent chance (0..100) that a refill cube is a collectable.</summary>
    public int collectableChance;
    /// <summary>Which in-game booster buttons the match offers; a read level lists all four.</summary>
    public Dictionary<BoosterType, bool> availableBoosters = new();

    public int CellCount => width * height;
}

/// <summary>One cell of a level. Only its two kinds appear in a level.</summary>
public abstract class LevelTile
{
    /// <summary>Ice puts a layer of ice on the cell.</summary>
    public BlockerType blockerType = BlockerType.None;
}

public sealed class BlockTile : LevelTile
{
    public BlockType type = BlockType.Block1;
    /// <summary>The tile is drawn above the tutorial overlay, so it can be tapped while a tutorial shows.</summary>
    public bool showInTutorial;

    public override string ToString() => showInTutorial ? $"{type}*" : type.ToString();
}

public sealed class BoosterTile : LevelTile
{
    public BoosterType type = BoosterType.HorizontalBomb;

    public override string ToString() => type.ToString();
}
