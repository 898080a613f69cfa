using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// The behaviour on every board tile. A tile comes out of a pool and goes back to it, so the same
/// reset runs whenever it switches on or off. What a tile shows when it appears or breaks comes
/// from the handlers its template puts in <see cref="onSpawn"/> and <see cref="onExplode"/>.
/// </summary>
public abstract class TileEntity : Component
{
    public readonly List<Action<TileEntity>> onSpawn = new();
    public readonly List<Action<TileEntity>> onExplode = new();

    private SpriteRenderer? _sprite;
    private Animator? _animator;

    /// <summary>The tile's sprite, if its template has one.</summary>
    public SpriteRenderer? sprite => _sprite ??= SceneObject.GetComponent<SpriteRenderer>();
    /// <summary>The tile's animation triggers ("Falling", "NoMatches", "SuggestedMatch", "Reset").</summary>
    public Animator? animator => _animator ??= SceneObject.GetComponent<Animator>();

    // Made with the tile so a finished fall allocates nothing.
    internal Action? fallCompleted;

    protected override void Awake() => fallCompleted = OnFallCompleted;

    protected override void OnEnable() => ResetTile();
    protected override void OnDisable() => ResetTile();

    /// <summary>Full alpha, unit scale, no rotation.</summary>
    protected virtual void ResetTile()
    {
        var s = sprite;
        if (s != null) s.color = s.color.WithAlpha(1f);
        SceneObject.LocalScale = Vector3.One;
        SceneObject.LocalRotation = Vector3.Zero;
    }

    public virtual void Spawn()
    {
        for (var i = 0; i < onSpawn.Count; i++) onSpawn[i](this);
    }

    public virtual void Explode()
    {
        for (var i = 0; i < onExplode.Count; i++) onExplode[i](this);
    }

    /// <summary>A finished fall: the tile lands, if it is still on the board.</summary>
    internal void OnFallCompleted()
    {
        if (SceneObject.ActiveInHierarchy) Trigger("Falling");
    }

    /// <summary>Fires an animation trigger when the tile has an animator.</summary>
    public void Trigger(string name) => animator?.SetTrigger(name);
}

/// <summary>A cube, a hole, a ball, a stone or a collectable.</summary>
public class Block : TileEntity
{
    public BlockType type;

    public override string ToString() => type.ToString();
}

/// <summary>A blocker lying over a cell: the ice.</summary>
public class Blocker : TileEntity
{
    public BlockerType type = BlockerType.Ice;
}
