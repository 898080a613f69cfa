using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Common;

/// <summary>
/// A tile that clears an area when it goes off. <see cref="Resolve"/> lists what the blast takes,
/// <see cref="ShowFx"/> shows and sounds it; the match scene does the removing.
/// </summary>
public class Booster : TileEntity
{
    public BoosterType type;

    // Each booster resolves at most once per blast, so one list per booster is enough and a blast
    // allocates nothing for it.
    protected readonly List<SceneObject> resolved = new();

    private readonly List<int> _cells = new();

    /// <summary>The board objects this booster clears when it goes off from cell <paramref name="idx"/> (the rules' blast, as objects).</summary>
    public virtual List<SceneObject> Resolve(GameScene scene, int idx)
    {
        resolved.Clear();
        var combo = scene.Board.BlastCells(idx, _cells);
        foreach (var c in _cells)
            if (scene.tileEntities[c] is { } obj) resolved.Add(obj);
        Resolved(combo);
        return resolved;
    }

    /// <summary>What a booster keeps of its last blast for its effect.</summary>
    protected virtual void Resolved(ComboType combo) { }

    public virtual void ShowFx(GamePools gamePools, GameScene scene, int idx) { }

    /// <summary>
    /// Adds the entity of cell (x, y) unless the cell is off the board, empty, a hole or a
    /// collectable, or the entity is listed already. Ice does not protect a cell.
    /// </summary>
    public virtual void AddTile(List<SceneObject> tiles, GameScene scene, int x, int y)
    {
        if (!scene.Board.BlastTakes(x, y)) return;
        var obj = scene.tileEntities[x + y * scene.level.width];
        if (obj == null || tiles.Contains(obj)) return;
        tiles.Add(obj);
    }

    /// <summary>Takes an effect from a pool, puts it at a world point and plays all its particles.</summary>
    protected static void PlayEffect(Mosswick.Core.ObjectPool? pool, Vector2 at)
    {
        if (pool == null) return;
        var fx = pool.GetObject();
        var p = fx.Position;
        fx.Position = new Vector3(at, p.Z);
        fx.GetComponent<EffectPlayer>()?.Play();
    }
}

public enum Direction { Horizontal = 0, Vertical = 1 }

public enum ComboType { None = 0, Matching = 1, NonMatching = 2 }

/// <summary>The rockets: one clears its row, the other its column; side by side they combine.</summary>
public class Bomb : Booster
{
    public Direction direction;
    public bool hasMatchingCombo;
    public bool hasNonMatchingCombo;

    protected override void Resolved(ComboType combo)
    {
        hasMatchingCombo = combo == ComboType.Matching;
        hasNonMatchingCombo = combo == ComboType.NonMatching;
    }

    /// <summary>NonMatching when any neighbour rocket crosses this one, else Matching when one runs parallel.</summary>
    public ComboType GetCombo(GameScene scene, int x, int y) =>
        scene.Board.RocketCombo(x, y, direction == Direction.Horizontal ? BoosterType.HorizontalBomb : BoosterType.VerticalBomb);

    public bool IsCombo(GameScene scene, int x, int y) => GetCombo(scene, x, y) != ComboType.None;

    public bool IsMatchingCombo(GameScene scene, int x, int y) => GetCombo(scene, x, y) == ComboType.Matching;

    public override void ShowFx(GamePools gamePools, GameScene scene, int idx)
    {
        var w = scene.level.width;
        int x = idx % w, y = idx / w;
        if (hasMatchingCombo)
        {
            if (direction == Direction.Horizontal)
            {
                ShowFx(gamePools, scene, x, y - 1, Direction.Horizontal);
                ShowFx(gamePools, scene, x, y, Direction.Horizontal);
                ShowFx(gamePools, scene, x, y + 1, Direction.Horizontal);
            }
            else
            {
                ShowFx(gamePools, scene, x - 1, y, Direction.Vertical);
                ShowFx(gamePools, scene, x, y, Direction.Vertical);
                ShowFx(gamePools, scene, x + 1, y, Direction.Vertical);
            }
        }
        else if (hasNonMatchingCombo)
        {
            ShowFx(gamePools, scene, x, y, Direction.Horizontal);
            ShowFx(gamePools, scene, x, y, Direction.Vertical);
        }
        else
        {
            ShowFx(gamePools, scene, x, y, direction);
        }
        MatchSounds.Play("Bomb");
    }

    /// <summary>One streak along a row or a column, centred on the board's middle line.</summary>
    public void ShowFx(GamePools gamePools, GameScene scene, int x, int y, Direction fxDirection)
    {
        if (!scene.IsValidTileEntity(new TileDef(x, y))) return;
        var pool = fxDirection == Direction.Horizontal ? gamePools.horizontalBombParticlesPool : gamePools.verticalBombParticlesPool;
        var at = scene.tilePositions[x + y * scene.level.width];
        if (fxDirection == Direction.Horizontal) at.X = scene.levelLocation.X;
        else at.Y = scene.levelLocation.Y;
        PlayEffect(pool, at);
    }
}

/// <summary>Clears the 3 × 3 square around it; 5 × 5 when it touches another dynamite.</summary>
public class Dynamite : Booster
{
    public bool GetCombo(GameScene scene, int x, int y) => scene.Board.NeighbourIs(x, y, BoosterType.Dynamite);

    public bool IsCombo(GameScene scene, int x, int y) => GetCombo(scene, x, y);

    public override void ShowFx(GamePools gamePools, GameScene scene, int idx)
    {
        PlayEffect(gamePools.dynamiteParticlesPool, scene.tilePositions[idx]);
        MatchSounds.Play("Dynamite");
    }
}

/// <summary>The disco ball: clears one colour drawn from the level's colours; two together clear every colour.</summary>
public class ColorBomb : Booster
{
    public bool GetCombo(GameScene scene, int x, int y) => scene.Board.NeighbourIs(x, y, BoosterType.ColorBomb);

    public bool IsCombo(GameScene scene, int x, int y) => GetCombo(scene, x, y);

    public override void ShowFx(GamePools gamePools, GameScene scene, int idx)
    {
        PlayEffect(gamePools.colorBombParticlesPool, scene.tilePositions[idx]);
        MatchSounds.Play("ColorBomb");
    }
}
