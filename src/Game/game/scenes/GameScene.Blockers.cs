using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Scenes;

// Removal: one tile with its score, effect and sound; ice; balls and stones next to a collected
// block; collectables that reached the bottom of their column.
public partial class GameScene
{
    /// <summary>
    /// Raised for every block removed through <see cref="DestroyTileEntity"/>, with its world
    /// position and type, while it is still in place: the goal row flies its icon from here.
    /// </summary>
    public event Action<Vector3, BlockType>? onTileRemoved;

    private readonly List<SceneObject> _collectables = new();

    /// <summary>Removes one tile: counts and scores it, plays its effect and sound, empties its cell and pools it.</summary>
    public int DestroyTileEntity(TileEntity tileEntity, int tileIndex, bool playSound)
    {
        var block = tileEntity as Block;
        if (block != null) gameState.collectedBlocks[block.type] = gameState.collectedBlocks.GetValueOrDefault(block.type) + 1;
        var score = gameConfig.GetScore(tileEntity);
        var position = tileEntity.SceneObject.Position;
        PlayBreakEffect(tileEntity, position);

        if (block != null)
        {
            if (block.type == BlockType.Ball) MatchSounds.Play("Ball");
            else if (block.type == BlockType.Stone) MatchSounds.Play("Stone");
            else if (playSound) MatchSounds.Play("CubePress");
            moveBlock(block);
        }
        tileEntity.Explode();
        tileEntities[tileIndex] = null;
        ReturnTile(tileEntity.SceneObject);
        return score;
    }

    /// <summary>The flying goal icon of a removed block (the goal row listens to <see cref="onTileRemoved"/>).</summary>
    public virtual void moveBlock(Block block) => onTileRemoved?.Invoke(block.SceneObject.Position, block.type);

    /// <summary>Breaks the ice of cell <paramref name="idx"/>; the effect plays at <paramref name="blocker"/>, the cell's tile.</summary>
    public int DestroyIce(SceneObject blocker, int idx)
    {
        var score = gameConfig.GetBlockerScore(BlockerType.Ice);
        var ice = blockers[idx];
        if (ice != null) GamePools.Return(ice);
        gameState.collectedBlockers[BlockerType.Ice] = gameState.collectedBlockers.GetValueOrDefault(BlockerType.Ice) + 1;
        blockers[idx] = null;
        var fx = gamePools?.iceParticlesPool?.GetObject();
        if (fx != null)
        {
            fx.Position = new Vector3(blocker.Position.X, blocker.Position.Y, fx.Position.Z);
            PlayParticles(fx);
        }
        MatchSounds.Play("IceBreak");
        return score;
    }

    /// <summary>Removes the balls and stones next to cell <paramref name="idx"/> (above, below, left, right) and sums their scores.</summary>
    public int DestroyConnectedStones(int idx)
    {
        int w = level.width, x = idx % w, y = idx / w;
        var sum = 0;
        for (var n = 0; n < 4; n++)
        {
            int nx = x + NeighbourDx[n], ny = y + NeighbourDy[n];
            if (!IsValidTileEntity(new TileDef(nx, ny))) continue;
            var j = nx + ny * w;
            var block = tileEntities[j]?.GetComponent<Block>();
            if (block != null && block.type is BlockType.Ball or BlockType.Stone)
                sum += DestroyTileEntity(block, j, true);
        }
        return sum;
    }

    /// <summary>
    /// Collects every collectable that is the lowest tile of its column (holes are looked through),
    /// refreshes the goals without using a move and lets the board fall again.
    /// </summary>
    public void CheckForCollectables()
    {
        int w = level.width, h = level.height;
        _collectables.Clear();
        for (var x = 0; x < w; x++)
        {
            for (var y = h - 1; y >= 0; y--)
            {
                var i = x + y * w;
                var obj = tileEntities[i];
                if (obj == null) continue;
                var block = obj.GetComponent<Block>();
                if (block != null && block.type == BlockType.Empty) continue;
                if (block != null && block.type == BlockType.Collectable)
                {
                    _collectables.Add(obj);
                    tileEntities[i] = null;
                }
                break;
            }
        }
        if (_collectables.Count == 0) return;

        foreach (var obj in _collectables)
        {
            gameState.collectedBlocks[BlockType.Collectable] = gameState.collectedBlocks.GetValueOrDefault(BlockType.Collectable) + 1;
            var position = obj.Position;
            ShowScoreText(100, position);
            var te = obj.GetComponent<TileEntity>()!;
            PlayBreakEffect(te, position);
            MatchSounds.Play("Collectable");
            te.Explode();
            ReturnTile(obj);
        }
        PerformMove(false);
        StartGravity();
    }

    private void PlayBreakEffect(TileEntity te, Vector3 position)
    {
        var fx = gamePools?.GetParticles(te);
        if (fx == null) return;
        fx.Position = new Vector3(position.X, position.Y, fx.Position.Z);
        PlayParticles(fx);
    }

    private static void PlayParticles(SceneObject fx)
    {
        var tp = fx.GetComponent<TileParticles>();
        if (tp != null) tp.Play();
        else fx.GetComponent<EffectPlayer>()?.Play();
    }
}
