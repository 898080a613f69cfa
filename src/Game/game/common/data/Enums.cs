namespace Mosswick.Game.Common;

// Values are written into level files by name; the numbers are part of the file format too,
// so never renumber them.

/// <summary>What a board cell holds. Block1..Block6 are the six cube colours.</summary>
public enum BlockType
{
    Block1 = 0,
    Block2 = 1,
    Block3 = 2,
    Block4 = 3,
    Block5 = 4,
    Block6 = 5,
    /// <summary>A cube whose colour is drawn from the level's availableColors when it is made.</summary>
    RandomBlock = 6,
    /// <summary>A hole: not part of the playing field.</summary>
    Empty = 7,
    Ball = 8,
    Stone = 9,
    Collectable = 10,
}

public enum BlockerType
{
    None = 0,
    Ice = 1,
}

public enum BoosterType
{
    HorizontalBomb = 0,
    VerticalBomb = 1,
    Dynamite = 2,
    ColorBomb = 3,
}

/// <summary>A cube colour; value n is the same colour as <see cref="BlockType"/> value n.</summary>
public enum ColorBlockType
{
    ColorBlock1 = 0,
    ColorBlock2 = 1,
    ColorBlock3 = 2,
    ColorBlock4 = 3,
    ColorBlock5 = 4,
    ColorBlock6 = 5,
}

public enum LimitType
{
    Moves = 0,
    Time = 1,
}

public static class ColorBlockTypeExtensions
{
    /// <summary>The colour block of the same colour.</summary>
    public static BlockType ToBlockType(this ColorBlockType color) => (BlockType)(int)color;
}
