using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// The match's pools: every tile, ice pane and effect of the board. All pools sit under this
/// object, so scaling it scales the whole board.
/// </summary>
public class GamePools : Component
{
    public ObjectPool? block1Pool, block2Pool, block3Pool, block4Pool, block5Pool, block6Pool;
    public ObjectPool? emptyTilePool;
    public ObjectPool? ballPool, stonePool, collectablePool;
    public ObjectPool? horizontalBombPool, verticalBombPool, dynamitePool, colorBombPool;
    public ObjectPool? icePool;
    public ObjectPool? block1ParticlesPool, block2ParticlesPool, block3ParticlesPool, block4ParticlesPool, block5ParticlesPool, block6ParticlesPool;
    public ObjectPool? ballParticlesPool, stoneParticlesPool, collectableParticlesPool;
    public ObjectPool? boosterSpawnParticlesPool, horizontalBombParticlesPool, verticalBombParticlesPool, dynamiteParticlesPool, colorBombParticlesPool, iceParticlesPool;

    private readonly List<ObjectPool?> _blockPools = new(6);

    /// <summary>The six colour pools, index = <see cref="ColorBlockType"/> value.</summary>
    public List<ObjectPool?> blockPools
    {
        get
        {
            if (_blockPools.Count == 0)
            {
                _blockPools.Add(block1Pool); _blockPools.Add(block2Pool); _blockPools.Add(block3Pool);
                _blockPools.Add(block4Pool); _blockPools.Add(block5Pool); _blockPools.Add(block6Pool);
            }
            return _blockPools;
        }
    }

    /// <summary>An active tile for a level cell, not placed yet; null for a cell kind no pool makes.</summary>
    public TileEntity? GetTileEntity(Level level, LevelTile levelTile)
    {
        var pool = PoolFor(level, levelTile);
        return pool?.GetObject().GetComponent<TileEntity>();
    }

    private ObjectPool? PoolFor(Level level, LevelTile levelTile)
    {
        switch (levelTile)
        {
            case BlockTile b:
                switch (b.type)
                {
                    case >= BlockType.Block1 and <= BlockType.Block6: return blockPools[(int)b.type];
                    case BlockType.RandomBlock:
                        var colours = level.availableColors;
                        if (colours.Count == 0)
                            throw new InvalidOperationException($"level {level.id} has a random cube but no availableColors");
                        var r = Engine.Random.Range(0, colours.Count);
                        return blockPools[(int)colours[r]];
                    case BlockType.Empty: return emptyTilePool;
                    case BlockType.Ball: return ballPool;
                    case BlockType.Stone: return stonePool;
                    case BlockType.Collectable: return collectablePool;
                    default: return null;
                }
            case BoosterTile t:
                return GetBoosterPool(t.type);
            default:
                return null;
        }
    }

    public ObjectPool? GetBoosterPool(BoosterType type) => type switch
    {
        BoosterType.HorizontalBomb => horizontalBombPool,
        BoosterType.VerticalBomb => verticalBombPool,
        BoosterType.Dynamite => dynamitePool,
        BoosterType.ColorBomb => colorBombPool,
        _ => null,
    };

    /// <summary>An active break effect for a block's type; null for holes, random cubes and non-blocks.</summary>
    public SceneObject? GetParticles(TileEntity tileEntity)
    {
        if (tileEntity is not Block block) return null;
        var pool = block.type switch
        {
            BlockType.Block1 => block1ParticlesPool,
            BlockType.Block2 => block2ParticlesPool,
            BlockType.Block3 => block3ParticlesPool,
            BlockType.Block4 => block4ParticlesPool,
            BlockType.Block5 => block5ParticlesPool,
            BlockType.Block6 => block6ParticlesPool,
            BlockType.Ball => ballParticlesPool,
            BlockType.Stone => stoneParticlesPool,
            BlockType.Collectable => collectableParticlesPool,
            _ => null,
        };
        return pool?.GetObject();
    }

    private const int BlastsAtOnce = 8;

    /// <summary>Builds the worst board's copies at set-up (off in tests that count pool growth).</summary>
    public bool reserveForBoard;

    /// <summary>
    /// Makes enough tiles and break effects of each of the level's colours for a board of that
    /// colour alone (the largest group a tap or a disco ball can clear), so no pool grows in play.
    /// </summary>
    public void ReserveForBoard(Level level)
    {
        if (!reserveForBoard) return;
        var cells = level.CellCount;
        ObjectPool?[] effects = [block1ParticlesPool, block2ParticlesPool, block3ParticlesPool, block4ParticlesPool, block5ParticlesPool, block6ParticlesPool];
        foreach (var colour in level.availableColors)
        {
            var i = (int)colour;
            if ((uint)i >= 6) continue;
            blockPools[i]?.Reserve(cells);
            effects[i]?.Reserve(cells);
        }
        // Ice, balls, stones and ducks break at most once each: one effect for every one the level places
        // (and for every duck the refills may bring).
        // Their builds draw random numbers, made later as they go out, so the boards dealt stay as they were.
        int ice = 0, balls = 0, stones = 0, ducks = 0;
        foreach (var tile in level.tiles)
        {
            if (tile.blockerType == BlockerType.Ice) ice++;
            if (tile is BlockTile b)
            {
                if (b.type == BlockType.Ball) balls++;
                else if (b.type == BlockType.Stone) stones++;
                else if (b.type == BlockType.Collectable) ducks++;
            }
        }
        // Where the refills drop ducks too, there is room for one more in every column: a duck
        // leaves at the bottom row, so a column seldom holds two.
        if (level.collectableChance > 0) ducks += level.width;
        collectablePool?.Reserve(ducks);
        iceParticlesPool?.ReserveKeepingDraws(ice);
        ballParticlesPool?.ReserveKeepingDraws(balls);
        stoneParticlesPool?.ReserveKeepingDraws(stones);
        collectableParticlesPool?.ReserveKeepingDraws(ducks);
        // Boosters set one another off: a chain shows several blasts at once, each from its pool.
        horizontalBombParticlesPool?.Reserve(BlastsAtOnce);
        verticalBombParticlesPool?.Reserve(BlastsAtOnce);
        dynamiteParticlesPool?.Reserve(BlastsAtOnce / 2);
        colorBombParticlesPool?.Reserve(BlastsAtOnce / 2);
        boosterSpawnParticlesPool?.Reserve(BlastsAtOnce / 2);
    }

    /// <summary>Every pool under this object (used to take the whole board back).</summary>
    public void GetAllPools(List<ObjectPool> into) => SceneObject.GetComponentsInChildren(into, includeInactive: true);

    /// <summary>Returns an object to the pool it came from.</summary>
    public static void Return(SceneObject obj)
    {
        var pool = obj.GetComponent<PooledObject>()?.pool;
        if (pool != null) pool.ReturnObject(obj);
        else obj.SetActive(false);
    }
}
