using Mosswick.Game.Common;

namespace Mosswick.Game.Model;

/// <summary>What a cell holds, as tools read the board.</summary>
public enum CellKind
{
    /// <summary>Emptied, waiting for gravity.</summary>
    Nothing,
    /// <summary>A block: see <see cref="BoardCell.block"/> (a hole is a block of type Empty).</summary>
    Block,
    Booster,
}

/// <summary>One cell of the board: its content and whether ice lies on it.</summary>
public readonly record struct BoardCell(CellKind kind, BlockType block, BoosterType booster, bool ice)
{
    public override string ToString() => kind switch
    {
        CellKind.Nothing => ice ? ".+ice" : ".",
        CellKind.Block => ice ? block + "+ice" : block.ToString(),
        _ => ice ? booster + "+ice" : booster.ToString(),
    };
}

/// <summary>Where a match stands, for tools that watch it.</summary>
public enum MatchState
{
    /// <summary>The board is being built; the match has not started.</summary>
    SettingUp,
    Playing,
    /// <summary>Won with moves left: the left-over moves are turning into boosters.</summary>
    Awarding,
    Won,
    /// <summary>The limit ran out before the goals were met.</summary>
    OutOfLimit,
}

/// <summary>
/// The content of one cell: nothing, a block (colour, hole, ball, stone, duck) or a booster. Two
/// bytes, so a board copies as a plain array.
/// </summary>
public readonly struct Tile : IEquatable<Tile>
{
    private readonly byte _kind;
    private readonly byte _type;

    private Tile(CellKind kind, int type)
    {
        _kind = (byte)kind;
        _type = (byte)type;
    }

    public static readonly Tile None = default;

    public static Tile Of(BlockType type) => new(CellKind.Block, (int)type);
    public static Tile Of(BoosterType type) => new(CellKind.Booster, (int)type);

    public CellKind Kind => (CellKind)_kind;
    public bool IsNone => _kind == (byte)CellKind.Nothing;
    public bool IsBlock => _kind == (byte)CellKind.Block;
    public bool IsBooster => _kind == (byte)CellKind.Booster;
    /// <summary>The block's type (meaningful for a block only).</summary>
    public BlockType Block => (BlockType)_type;
    /// <summary>The booster's type (meaningful for a booster only).</summary>
    public BoosterType Booster => (BoosterType)_type;

    /// <summary>A cube of one of the six colours.</summary>
    public bool IsColor => IsBlock && _type < 6;
    public bool IsHole => IsBlock && _type == (byte)BlockType.Empty;
    public bool IsStone => IsBlock && _type == (byte)BlockType.Stone;
    public bool IsCollectable => IsBlock && _type == (byte)BlockType.Collectable;
    /// <summary>A rocket of either direction.</summary>
    public bool IsRocket => IsBooster && _type <= (byte)BoosterType.VerticalBomb;

    public bool Equals(Tile other) => _kind == other._kind && _type == other._type;
    public override bool Equals(object? obj) => obj is Tile t && Equals(t);
    public override int GetHashCode() => _kind << 8 | _type;
    public static bool operator ==(Tile a, Tile b) => a.Equals(b);
    public static bool operator !=(Tile a, Tile b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        CellKind.Nothing => ".",
        CellKind.Block => Block.ToString(),
        _ => Booster.ToString(),
    };
}

/// <summary>What one step of the rules did to the board, in the order it happened.</summary>
public enum BoardEventKind : byte
{
    /// <summary>The ice on <see cref="BoardEvent.Cell"/> broke.</summary>
    IceBroken,
    /// <summary>
    /// <see cref="BoardEvent.Tile"/> left <see cref="BoardEvent.Cell"/>, counted and scored; a block
    /// flies to the goal row. <see cref="BoardEvent.Value"/> is 1 when the cube's own sound plays.
    /// </summary>
    Removed,
    /// <summary>
    /// A booster went off from <see cref="BoardEvent.Cell"/> (before anything of its blast is
    /// removed); <see cref="BoardEvent.Value"/> is its <see cref="ComboType"/> for a rocket.
    /// </summary>
    BoosterFired,
    /// <summary>
    /// A booster was placed in <see cref="BoardEvent.Cell"/>; <see cref="BoardEvent.Value"/> is 1
    /// when it is a new one that plays its appearing (stock, award), 0 for one a group leaves.
    /// </summary>
    BoosterPlaced,
    /// <summary>Whatever stood in <see cref="BoardEvent.Cell"/> was taken away uncounted (a booster placed over it).</summary>
    Cleared,
    /// <summary>The tile of <see cref="BoardEvent.From"/> fell to <see cref="BoardEvent.Cell"/>.</summary>
    Fell,
    /// <summary>
    /// A new cube came into <see cref="BoardEvent.Cell"/> from the top; it starts
    /// <see cref="BoardEvent.Value"/> cell pitches above the column's top cell.
    /// </summary>
    Spawned,
    /// <summary>A duck that reached the bottom left <see cref="BoardEvent.Cell"/> (no points).</summary>
    Collected,
    /// <summary>A stuck board's cube in <see cref="BoardEvent.Cell"/> was replaced by <see cref="BoardEvent.Tile"/> in place.</summary>
    Replaced,
}

public readonly record struct BoardEvent(BoardEventKind Kind, int Cell, Tile Tile, int From = -1, int Value = 0);

/// <summary>How a tap went.</summary>
public enum TapResult
{
    /// <summary>Nothing happened: an empty cell, ice, a ball, stone, duck or hole, or input is closed.</summary>
    Ignored,
    /// <summary>A lone cube: no move, the level's penalty starts.</summary>
    Failed,
    /// <summary>A group was collected; gravity is due.</summary>
    Collected,
    /// <summary>A booster went off; gravity is due.</summary>
    Fired,
}

/// <summary>What the end check decided.</summary>
public enum EndDecision
{
    /// <summary>The match goes on (or was decided before).</summary>
    None,
    /// <summary>Every goal is met; no award phase follows.</summary>
    Won,
    /// <summary>Every goal is met with moves left on a level that turns them into boosters.</summary>
    Awarding,
    /// <summary>The limit ran out first.</summary>
    OutOfLimit,
}

/// <summary>What the hint search found.</summary>
public enum HintResult
{
    /// <summary>The board holds no tile at all: nothing to hint, nothing to regenerate.</summary>
    NoTiles,
    /// <summary>A group, or one booster, to show.</summary>
    Found,
    /// <summary>Nothing to play: the board must be regenerated.</summary>
    Stuck,
}
