using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Sim;

/// <summary>The live match scene as the printer and the tap loop read it.</summary>
public sealed class SceneBoardAdapter(GameScene scene, TweenRunner tweens) : IBoardView
{
    public GameScene Scene { get; } = scene;

    public int Width => Scene.width;
    public int Height => Scene.height;
    public BoardCell GetCell(int x, int y) => Scene.GetCell(x, y);
    public GameState Tally => Scene.gameState;
    public int LimitLeft => Scene.LimitLeft;
    public MatchState State => Scene.State;

    /// <summary>
    /// Nothing left to happen on the board: the scene's own check (routines, falls) and, on top of
    /// it, no tween moving any tile or ice, whatever id it carries.
    /// </summary>
    public bool IsSettled
    {
        get
        {
            if (Scene.State == MatchState.SettingUp || !Scene.IsSettled) return false;
            foreach (var obj in Scene.tileEntities)
                if (obj != null && tweens.IsTweening(obj)) return false;
            foreach (var obj in Scene.blockers)
                if (obj != null && tweens.IsTweening(obj)) return false;
            return true;
        }
    }

    public bool Contains(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;

    public Vector2 CellScreenPoint(int x, int y) => Scene.CellScreenPoint(x, y);
}
