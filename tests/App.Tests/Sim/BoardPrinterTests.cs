/*
 * Checks the text form of a board at three levels: a single cell's token, the state's token and
 * the whole print. A small fake board stands in for the match, so cells, tally, limit and state
 * can be set by hand. The expected strings are spelled out in full, since the print is meant to be
 * compared as text.
 */
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;
using Mosswick.Sim;

namespace Mosswick.App.Tests.Sim;

public class BoardPrinterTests
{
    /// <summary>
    /// Holds the cells as rows of columns, so a board literal in a test looks like its print. That
    /// is why the first index is y, the height is dimension 0 and the width is dimension 1.
    /// </summary>
    private sealed class FakeBoard(BoardCell[,] cells) : IBoardView
    {
        public int Width => cells.GetLength(1);
        public int Height => cells.GetLength(0);
        public BoardCell GetCell(int x, int y) => cells[y, x];
        public GameState Tally { get; } = new();
        public int LimitLeft { get; set; }
        public MatchState State { get; set; } = MatchState.Playing;
    }

    /// <summary>
    /// The three helpers leave the type that does not apply at its default; the cell's kind decides
    /// which one counts.
    /// </summary>
    private static BoardCell Block(BlockType t, bool ice = false) => new(CellKind.Block, t, default, ice);
    private static BoardCell Booster(BoosterType t, bool ice = false) => new(CellKind.Booster, default, t, ice);
    private static BoardCell Nothing(bool ice = false) => new(CellKind.Nothing, default, default, ice);

    /// <summary>
    /// Ice adds a "*" to whatever token the cell has without it, even to the "." of a cell with
    /// nothing in it. BlockType.Empty is a different case from such a cell and prints "#".
    /// </summary>
    public static TheoryData<BoardCell, string> Tokens => new()
    {
        { Block(BlockType.Block1), "1" }, { Block(BlockType.Block2), "2" }, { Block(BlockType.Block3), "3" },
        { Block(BlockType.Block4), "4" }, { Block(BlockType.Block5), "5" }, { Block(BlockType.Block6), "6" },
        { Block(BlockType.Empty), "#" }, { Block(BlockType.Stone), "S" }, { Block(BlockType.Ball), "O" },
        { Block(BlockType.Collectable), "C" },
        { Booster(BoosterType.HorizontalBomb), "H" }, { Booster(BoosterType.VerticalBomb), "V" },
        { Booster(BoosterType.Dynamite), "D" }, { Booster(BoosterType.ColorBomb), "X" },
        { Nothing(), "." },
        { Block(BlockType.Block3, ice: true), "3*" }, { Nothing(ice: true), ".*" },
        { Block(BlockType.Ball, ice: true), "O*" }, { Booster(BoosterType.ColorBomb, ice: true), "X*" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void CellTokens(BoardCell cell, string token) => Assert.Equal(token, BoardPrinter.CellToken(cell));

    [Fact]
    public void APrint_RowsFromTheTop_ThenTallyLimitAndState()
    {
        var board = new FakeBoard(new[,]
        {
            { Block(BlockType.Block1), Block(BlockType.Empty), Booster(BoosterType.Dynamite) },
            { Nothing(ice: true), Block(BlockType.Block6, ice: true), Block(BlockType.Stone) },
        })
        { LimitLeft = 12, State = MatchState.OutOfLimit };
        board.Tally.score = 340;
        // Filled out of order: the print follows the enumerations, not the dictionaries.
        board.Tally.collectedBlocks.Clear();
        board.Tally.collectedBlocks[BlockType.Collectable] = 2;
        // A count of zero must not show up: the expected line has no Stone entry.
        board.Tally.collectedBlocks[BlockType.Stone] = 0;
        board.Tally.collectedBlocks[BlockType.Ball] = 4;
        board.Tally.collectedBlocks[BlockType.Block3] = 1;
        // Blockers have a tally of their own and come after the blocks on the collected line.
        board.Tally.collectedBlockers[BlockerType.Ice] = 3;

        Assert.Equal(
            ["1 # D", ".* 6* S", "score: 340", "limit: 12", "collected: Block3=1 Ball=4 Collectable=2 Ice=3", "state: out-of-limit"],
            BoardPrinter.Lines(board));

        // Print must write exactly what Lines returns, each line ended by "\n" and not by the
        // platform's line ending.
        var text = new StringWriter();
        BoardPrinter.Print(board, text);
        Assert.Equal(string.Join("", BoardPrinter.Lines(board).Select(l => l + "\n")), text.ToString());
    }

    [Fact]
    public void NothingCollected_LeavesTheCollectedLineEmpty()
    {
        var board = new FakeBoard(new[,] { { Block(BlockType.Block2) } });
        Assert.Equal(["2", "score: 0", "limit: 0", "collected: ", "state: playing"], BoardPrinter.Lines(board));
    }

    /// <summary>
    /// Five states share three tokens: setting up still reads as playing, and awarding already
    /// reads as won.
    /// </summary>
    [Theory]
    [InlineData(MatchState.SettingUp, "playing")]
    [InlineData(MatchState.Playing, "playing")]
    [InlineData(MatchState.Awarding, "won")]
    [InlineData(MatchState.Won, "won")]
    [InlineData(MatchState.OutOfLimit, "out-of-limit")]
    public void States(MatchState state, string token) => Assert.Equal(token, BoardPrinter.StateToken(state));
}
