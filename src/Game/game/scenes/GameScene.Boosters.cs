using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Scenes;

// Boosters: placing them, setting them off with chaining, and completing the move.
public partial class GameScene
{
    private readonly List<SceneObject> _blast = new();
    private readonly List<Booster> _usedBoosters = new();

    public ObjectPool? GetBoosterPool(BoosterType type) => gamePools?.GetBoosterPool(type);

    /// <summary>Takes a booster of <paramref name="type"/> from its pool, runs its Spawn and places it in a cell the caller has emptied.</summary>
    public void CreateBooster(BoosterType type, int blockIdx)
    {
        var pool = GetBoosterPool(type);
        if (pool == null) return;
        var obj = pool.GetObject();
        obj.GetComponent<TileEntity>()?.Spawn();
        CreateBooster(obj, blockIdx);
    }

    /// <summary>Places a booster already taken from its pool in a cell the caller has emptied.</summary>
    public void CreateBooster(SceneObject booster, int blockIdx)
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
        var old = tileEntities[blockIdx];
        if (old != null)
        {
            tileEntities[blockIdx] = null;
            ReturnTile(old);
        }
        CreateBooster(type, blockIdx);
    }

    /// <summary>Sets a booster off, with every booster its blast reaches, removes the blast and completes the move.</summary>
    public void DestroyBooster(TileEntity blockToDestroy)
    {
        if (blockToDestroy is not Booster booster) return;
        var position = booster.SceneObject.Position;
        _blast.Clear();
        _usedBoosters.Clear();
        DestroyBoosterRecursive(booster, _blast, _usedBoosters);

        var score = 0;
        var count = 0;
        foreach (var obj in _blast)
        {
            var idx = tileEntities.IndexOf(obj);
            if (idx < 0) continue;
            if (blockers[idx] != null) score += DestroyIce(obj, idx);
            var te = obj.GetComponent<TileEntity>();
            if (te == null) continue;
            score += DestroyTileEntity(te, idx, false);
            count++;
        }
        ShowScoreText(count, position);
        gameState.score += score;
        PerformMove(true);
        StartGravity();
    }

    /// <summary>
    /// Resolves one booster and, depth first, each booster its blast reaches (not during the award
    /// phase); the blast list ends with the cells of the boosters reached, deepest first, then this one's.
    /// </summary>
    public void DestroyBoosterRecursive(TileEntity blockToDestroy, List<SceneObject> blocksToDestroy, List<Booster> usedBoosters)
    {
        if (blockToDestroy is not Booster booster || gamePools == null) return;
        var idx = tileEntities.IndexOf(booster.SceneObject);
        if (idx < 0) return;
        var list = booster.Resolve(this, idx);
        if (!usedBoosters.Contains(booster)) usedBoosters.Add(booster);
        booster.ShowFx(gamePools, this, idx);

        if (!currentlyAwardingBoosters)
        {
            // By index: nothing below changes this booster's list, but keep the loop allocation-free.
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
}
