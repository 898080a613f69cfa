using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Game.Scenes;

// The board as tools (the designer's simulator, tests) read it.
public partial class GameScene
{
    public BoardCell GetCell(int x, int y)
    {
        var i = x + y * level.width;
        var ice = blockers.Count > i && blockers[i] != null;
        var te = tileEntities.Count > i ? tileEntities[i]?.GetComponent<TileEntity>() : null;
        return te switch
        {
            Block b => new BoardCell(CellKind.Block, b.type, default, ice),
            Booster b => new BoardCell(CellKind.Booster, default, b.type, ice),
            _ => new BoardCell(CellKind.Nothing, default, default, ice),
        };
    }

    /// <summary>The screen point (pixels, origin lower-left) over the centre of a cell.</summary>
    public Vector2 CellScreenPoint(int x, int y)
    {
        var camera = Camera.main ?? throw new InvalidOperationException("the match scene has no camera");
        return camera.WorldToScreenPoint(new Vector3(tilePositions[x + y * level.width], 0f));
    }

    /// <summary>The limit left: moves, or seconds.</summary>
    public int LimitLeft => currentLimit;
}
