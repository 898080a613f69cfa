using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Game.Scenes;

// Boosters: placing them, setting them off with chaining, and completing the move.
public partial class GameScene
{
    public ObjectPool? GetBoosterPool(BoosterType type) => gamePools?.GetBoosterPool(type);

    /// <summary>Takes a booster of <paramref name="type"/> from its pool, runs its Spawn and places it in a cell the caller has emptied.</summary>
    public void CreateBooster(BoosterType type, int blockIdx)
    {
        var board = SyncedBoard();
        board.BeginReport();
        board.PlaceBooster(blockIdx, type);
        ShowEvents();
    }

    /// <summary>Places a booster already taken from its pool in a cell the caller has emptied.</summary>
    public void CreateBooster(SceneObject booster, int blockIdx)
    {
        if (booster.GetComponent<Booster>() is { } b) Board.SetTile(blockIdx, Tile.Of(b.type));
        PlaceBoosterObject(booster, blockIdx);
    }

    private void PlaceBoosterObject(SceneObject booster, int blockIdx)
    {
        var at = tilePositions[blockIdx];
        booster.Position = new Vector3(at, booster.Position.Z);
        tileEntities[blockIdx] = booster;
        SetOrder(booster, level.height - blockIdx / level.width);
        var fx = gamePools?.boosterSpawnParticlesPool?.GetObject();
        if (fx == null) return;
        fx.Position = new Vector3(at, fx.Position.Z);
        fx.GetComponent<EffectPlayer>()?.Play();
    }

    /// <summary>
    /// Replaces whatever stands in a cell with a new booster, uncounted and unscored (the in-game
    /// booster stock places its boosters this way).
    /// </summary>
    public void ReplaceWithBooster(int blockIdx, BoosterType type)
    {
        SyncedBoard().ReplaceWithBooster(blockIdx, type);
        ShowEvents();
    }

    /// <summary>Sets a booster off, with every booster its blast reaches, removes the blast and completes the move.</summary>
    public void DestroyBooster(TileEntity blockToDestroy)
    {
        if (blockToDestroy is not Booster booster) return;
        var idx = tileEntities.IndexOf(booster.SceneObject);
        if (idx < 0) return;
        var position = booster.SceneObject.Position;
        if (SyncedBoard().FireBooster(idx) != TapResult.Fired) return;
        ShowEvents();
        ShowScoreText(Board.LastRemoved, position);
        ShowMoveCounted();
        StartGravity();
    }

    /// <summary>
    /// Resolves one booster and, depth first, each booster its blast reaches (not during the award
    /// phase); the blast list ends with the cells of the boosters reached, deepest first, then this one's.
    /// Only lists: nothing is removed and nothing is shown.
    /// </summary>
    public void DestroyBoosterRecursive(TileEntity blockToDestroy, List<SceneObject> blocksToDestroy, List<Booster> usedBoosters)
    {
        if (blockToDestroy is not Booster booster) return;
        var idx = tileEntities.IndexOf(booster.SceneObject);
        if (idx < 0) return;
        var list = booster.Resolve(this, idx);
        if (!usedBoosters.Contains(booster)) usedBoosters.Add(booster);
        if (!currentlyAwardingBoosters)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var other = list[i].GetComponent<Booster>();
                if (other == null || usedBoosters.Contains(other)) continue;
                usedBoosters.Add(other);
                DestroyBoosterRecursive(other, blocksToDestroy, usedBoosters);
            }
        }
        for (var i = 0; i < list.Count; i++)
            if (!blocksToDestroy.Contains(list[i])) blocksToDestroy.Add(list[i]);
    }

    /// <summary>A booster going off: its effect and sound (a rocket's combo picks its streaks).</summary>
    private void ShowBoosterFired(int cell, ComboType combo)
    {
        var booster = tileEntities[cell]?.GetComponent<Booster>();
        if (booster == null || gamePools == null) return;
        if (booster is Bomb bomb)
        {
            bomb.hasMatchingCombo = combo == ComboType.Matching;
            bomb.hasNonMatchingCombo = combo == ComboType.NonMatching;
        }
        booster.ShowFx(gamePools, this, cell);
    }
}
