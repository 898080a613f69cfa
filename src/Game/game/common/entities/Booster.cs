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

    /// <summary>The board objects this booster clears when it goes off from cell <paramref name="idx"/>.</summary>
    public virtual List<SceneObject> Resolve(GameScene scene, int idx)
    {
        resolved.Clear();
        return resolved;
    }

    public virtual void ShowFx(GamePools gamePools, GameScene scene, int idx) { }

    /// <summary>
    /// Adds the entity of cell (x, y) unless the cell is off the board, empty, a hole or a
    /// collectable, or the entity is listed already. Ice does not protect a cell.
    /// </summary>
    public virtual void AddTile(List<SceneObject> tiles, GameScene scene, int x, int y)
    {
        if (!scene.IsValidTileEntity(new TileDef(x, y))) return;
        var obj = scene.tileEntities[x + y * scene.level.width];
        if (obj == null) return;
        var block = obj.GetComponent<Block>();
        if (block != null && block.type is BlockType.Empty or BlockType.Collectable) return;
        if (tiles.Contains(obj)) return;
        tiles.Add(obj);
    }

    /// <summary>True when cell (x, y) is on the board and holds a booster of type T.</summary>
    protected static T? BoosterAt<T>(GameScene scene, int x, int y) where T : Booster
    {
        if (!scene.IsValidTileEntity(new TileDef(x, y))) return null;
        return scene.tileEntities[x + y * scene.level.width]?.GetComponent<T>();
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

    public override List<SceneObject> Resolve(GameScene scene, int idx)
    {
        hasMatchingCombo = false;
        hasNonMatchingCombo = false;
        resolved.Clear();
        int w = scene.level.width, h = scene.level.height;
        int x = idx % w, y = idx / w;
        if (direction == Direction.Horizontal) AddRow(scene, y, w);
        else AddColumn(scene, x, h);

        switch (GetCombo(scene, x, y))
        {
            case ComboType.Matching:
                if (direction == Direction.Horizontal) { AddRow(scene, y - 1, w); AddRow(scene, y + 1, w); }
                else { AddColumn(scene, x - 1, h); AddColumn(scene, x + 1, h); }
                hasMatchingCombo = true;
                break;
            case ComboType.NonMatching:
                if (direction == Direction.Horizontal) AddColumn(scene, x, h);
                else AddRow(scene, y, w);
                hasNonMatchingCombo = true;
                break;
        }
        return resolved;
    }

    private void AddRow(GameScene scene, int y, int w)
    {
        for (var x = 0; x < w; x++) AddTile(resolved, scene, x, y);
    }

    private void AddColumn(GameScene scene, int x, int h)
    {
        for (var y = 0; y < h; y++) AddTile(resolved, scene, x, y);
    }

    /// <summary>NonMatching when any neighbour rocket crosses this one, else Matching when one runs parallel.</summary>
    public ComboType GetCombo(GameScene scene, int x, int y)
    {
        bool matching = false, nonMatching = false;
        Look(BoosterAt<Bomb>(scene, x, y - 1), ref matching, ref nonMatching);
        Look(BoosterAt<Bomb>(scene, x, y + 1), ref matching, ref nonMatching);
        Look(BoosterAt<Bomb>(scene, x - 1, y), ref matching, ref nonMatching);
        Look(BoosterAt<Bomb>(scene, x + 1, y), ref matching, ref nonMatching);
        if (nonMatching) return ComboType.NonMatching;
        return matching ? ComboType.Matching : ComboType.None;
    }

    private void Look(Bomb? other, ref bool matching, ref bool nonMatching)
    {
        if (other == null) return;
        if (other.direction == direction) matching = true;
        else nonMatching = true;
    }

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
    public override List<SceneObject> Resolve(GameScene scene, int idx)
    {
        resolved.Clear();
        var w = scene.level.width;
        int x = idx % w, y = idx / w;
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                AddTile(resolved, scene, x + dx, y + dy);
        if (GetCombo(scene, x, y))
        {
            for (var dx = -2; dx <= 2; dx++) AddTile(resolved, scene, x + dx, y - 2);
            for (var dy = -1; dy <= 1; dy++)
            {
                AddTile(resolved, scene, x - 2, y + dy);
                AddTile(resolved, scene, x + 2, y + dy);
            }
            for (var dx = -2; dx <= 2; dx++) AddTile(resolved, scene, x + dx, y + 2);
        }
        return resolved;
    }

    public bool GetCombo(GameScene scene, int x, int y) =>
        BoosterAt<Dynamite>(scene, x, y - 1) != null || BoosterAt<Dynamite>(scene, x, y + 1) != null
        || BoosterAt<Dynamite>(scene, x - 1, y) != null || BoosterAt<Dynamite>(scene, x + 1, y) != null;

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
    public override List<SceneObject> Resolve(GameScene scene, int idx)
    {
        resolved.Clear();
        int w = scene.level.width, h = scene.level.height;
        int x = idx % w, y = idx / w;
        if (GetCombo(scene, x, y))
        {
            for (var cy = 0; cy < h; cy++)
                for (var cx = 0; cx < w; cx++)
                    if (GameScene.IsColorBlock(scene.tileEntities[cx + cy * w])) AddTile(resolved, scene, cx, cy);
            AddTile(resolved, scene, x, y);
            AddIfColorBomb(scene, x, y - 1);
            AddIfColorBomb(scene, x, y + 1);
            AddIfColorBomb(scene, x - 1, y);
            AddIfColorBomb(scene, x + 1, y);
        }
        else
        {
            var colors = scene.level.availableColors;
            var colour = colors[scene.RandomRange(0, colors.Count)].ToBlockType();
            for (var cy = 0; cy < h; cy++)
                for (var cx = 0; cx < w; cx++)
                    if (scene.tileEntities[cx + cy * w]?.GetComponent<Block>() is { } b && b.type == colour)
                        AddTile(resolved, scene, cx, cy);
            AddTile(resolved, scene, x, y);
        }
        return resolved;
    }

    private void AddIfColorBomb(GameScene scene, int x, int y)
    {
        if (BoosterAt<ColorBomb>(scene, x, y) != null) AddTile(resolved, scene, x, y);
    }

    public bool GetCombo(GameScene scene, int x, int y) =>
        BoosterAt<ColorBomb>(scene, x, y - 1) != null || BoosterAt<ColorBomb>(scene, x, y + 1) != null
        || BoosterAt<ColorBomb>(scene, x - 1, y) != null || BoosterAt<ColorBomb>(scene, x + 1, y) != null;

    public bool IsCombo(GameScene scene, int x, int y) => GetCombo(scene, x, y);

    public override void ShowFx(GamePools gamePools, GameScene scene, int idx)
    {
        PlayEffect(gamePools.colorBombParticlesPool, scene.tilePositions[idx]);
        MatchSounds.Play("ColorBomb");
    }
}
