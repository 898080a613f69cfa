using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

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

    /// <summary>Removes one tile: counts and scores it, plays its effect and sound, empties its cell and pools it.</summary>
    public int DestroyTileEntity(TileEntity tileEntity, int tileIndex, bool playSound)
    {
        var board = SyncedBoard();
        board.BeginReport();
        var score = board.RemoveTile(tileIndex, playSound);
        ShowEvents();
        return score;
    }

    /// <summary>The view of a removed tile: effect, sound, the flight to the goal row, its break, back to its pool.</summary>
    private void ShowRemoved(int cell, bool playSound)
    {
        var obj = tileEntities[cell];
        if (obj == null) return;
        var tileEntity = obj.GetComponent<TileEntity>();
        if (tileEntity == null) return;
        var block = tileEntity as Block;
        PlayBreakEffect(tileEntity, obj.Position);
        if (block != null)
        {
            if (block.type == BlockType.Ball) MatchSounds.Play("Ball");
            else if (block.type == BlockType.Stone) MatchSounds.Play("Stone");
            else if (playSound) MatchSounds.Play("CubePress");
            moveBlock(block);
        }
        tileEntity.Explode();
        tileEntities[cell] = null;
        ReturnTile(obj);
    }

    /// <summary>The flying goal icon of a removed block (the goal row listens to <see cref="onTileRemoved"/>).</summary>
    public virtual void moveBlock(Block block) => onTileRemoved?.Invoke(block.SceneObject.Position, block.type);

    /// <summary>Breaks the ice of cell <paramref name="idx"/>; the effect plays at <paramref name="blocker"/>, the cell's tile.</summary>
    public int DestroyIce(SceneObject blocker, int idx)
    {
        var board = SyncedBoard();
        board.BeginReport();
        var score = board.BreakIce(idx);
        ShowIceBroken(idx, blocker);
        return score;
    }

    private void ShowIceBroken(int idx, SceneObject? at = null)
    {
        at ??= tileEntities[idx];
        var ice = blockers[idx];
        if (ice != null) GamePools.Return(ice);
        blockers[idx] = null;
        var fx = gamePools?.iceParticlesPool?.GetObject();
        if (fx != null && at != null)
        {
            fx.Position = new Vector3(at.Position.X, at.Position.Y, fx.Position.Z);
            PlayParticles(fx);
        }
        MatchSounds.Play("IceBreak");
    }

    /// <summary>Removes the balls and stones next to cell <paramref name="idx"/> (above, below, left, right) and sums their scores.</summary>
    public int DestroyConnectedStones(int idx)
    {
        var board = SyncedBoard();
        board.BeginReport();
        var sum = board.PopNeighbours(idx);
        ShowEvents();
        return sum;
    }

    /// <summary>
    /// Collects every collectable that is the lowest tile of its column (holes are looked through),
    /// refreshes the goals without using a move and lets the board fall again.
    /// </summary>
    public void CheckForCollectables()
    {
        if (!SyncedBoard().CollectDucks()) return;
        ShowEvents();
        if (!currentlyAwardingBoosters) onGoalsChanged?.Invoke(gameState);
        StartGravity();
    }

    private void ShowDuckCollected(int cell)
    {
        var obj = tileEntities[cell];
        if (obj == null) return;
        tileEntities[cell] = null;
        var position = obj.Position;
        ShowScoreText(100, position);
        var te = obj.GetComponent<TileEntity>()!;
        PlayBreakEffect(te, position);
        MatchSounds.Play("Collectable");
        te.Explode();
        ReturnTile(obj);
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
