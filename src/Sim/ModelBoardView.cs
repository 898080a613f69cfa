/*
 * Adapts the match model to the board view the printer reads: each member asks the model anew, so
 * a view shows the model's current state.
 */
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Sim;

/// <summary>The match model as the printer reads it.</summary>
public sealed class ModelBoardView(MatchModel model) : IBoardView
{
    public int Width => model.Width;
    public int Height => model.Height;
    public BoardCell GetCell(int x, int y) => model.GetCell(x, y);
    public GameState Tally => model.Tally;
    public int LimitLeft => model.Limit;
    public MatchState State => model.State;
}
