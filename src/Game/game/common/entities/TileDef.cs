namespace Mosswick.Game.Common;

/// <summary>A board cell: x is the column from the left, y the row from the top, both from 0.</summary>
public readonly record struct TileDef(int x, int y)
{
    public int Index(int width) => x + y * width;
}
