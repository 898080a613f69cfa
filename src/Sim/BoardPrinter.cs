using System.Globalization;
using System.Text;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Sim;

/// <summary>What the printer reads of a match; the live match and test doubles both provide it.</summary>
public interface IBoardView
{
    int Width { get; }
    int Height { get; }
    BoardCell GetCell(int x, int y);
    /// <summary>Score and collected counts.</summary>
    GameState Tally { get; }
    /// <summary>Moves or seconds left.</summary>
    int LimitLeft { get; }
    MatchState State { get; }
}

/// <summary>
/// The board as text: a line per row from the top, a token per cell, then score, limit,
/// collected counts and state. Designers diff these prints, so the format never changes.
/// </summary>
public static class BoardPrinter
{
    public static string CellToken(BoardCell cell)
    {
        var token = cell.kind switch
        {
            CellKind.Nothing => ".",
            CellKind.Block => BlockToken(cell.block),
            CellKind.Booster => BoosterToken(cell.booster),
            _ => "?",
        };
        return cell.ice ? token + "*" : token;
    }

    private static string BlockToken(BlockType type) => type switch
    {
        BlockType.Block1 => "1",
        BlockType.Block2 => "2",
        BlockType.Block3 => "3",
        BlockType.Block4 => "4",
        BlockType.Block5 => "5",
        BlockType.Block6 => "6",
        BlockType.Empty => "#",
        BlockType.Stone => "S",
        BlockType.Ball => "O",
        BlockType.Collectable => "C",
        // A random cell is always resolved to a colour on a built board; "?" shows it was not.
        _ => "?",
    };

    private static string BoosterToken(BoosterType type) => type switch
    {
        BoosterType.HorizontalBomb => "H",
        BoosterType.VerticalBomb => "V",
        BoosterType.Dynamite => "D",
        BoosterType.ColorBomb => "X",
        _ => "?",
    };

    public static string StateToken(MatchState state) => state switch
    {
        MatchState.Won or MatchState.Awarding => "won",
        MatchState.OutOfLimit => "out-of-limit",
        // Setting up only lasts until the first frame; the match is about to be played.
        _ => "playing",
    };

    /// <summary>"Block1=3 Collectable=1 Ice=2": counts above zero, in enumeration order, blocks then blockers.</summary>
    public static string CollectedText(GameState tally)
    {
        var parts = new List<string>();
        foreach (var t in Enum.GetValues<BlockType>())
        {
            var n = tally.collectedBlocks.GetValueOrDefault(t);
            if (n > 0) parts.Add(t + "=" + n.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var t in Enum.GetValues<BlockerType>())
        {
            if (t == BlockerType.None) continue;
            var n = tally.collectedBlockers.GetValueOrDefault(t);
            if (n > 0) parts.Add(t + "=" + n.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join(' ', parts);
    }

    /// <summary>The print's lines, without line ends.</summary>
    public static IReadOnlyList<string> Lines(IBoardView board)
    {
        var lines = new List<string>(board.Height + 4);
        var row = new StringBuilder();
        for (var y = 0; y < board.Height; y++)
        {
            row.Clear();
            for (var x = 0; x < board.Width; x++)
            {
                if (x > 0) row.Append(' ');
                row.Append(CellToken(board.GetCell(x, y)));
            }
            lines.Add(row.ToString());
        }
        lines.Add("score: " + board.Tally.score.ToString(CultureInfo.InvariantCulture));
        lines.Add("limit: " + board.LimitLeft.ToString(CultureInfo.InvariantCulture));
        lines.Add("collected: " + CollectedText(board.Tally));
        lines.Add("state: " + StateToken(board.State));
        return lines;
    }

    public static void Print(IBoardView board, TextWriter output)
    {
        foreach (var line in Lines(board))
        {
            output.Write(line);
            output.Write('\n');
        }
    }
}
