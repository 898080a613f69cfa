/*
 * Adds itself to the loop's collider list while enabled, where Physics2D.OverlapPoint finds it and
 * calls Contains.
 */
using System.Numerics;

namespace Mosswick.Engine;

/// <summary>An axis-aligned box for the point query, in the object's local units (scaled by it).</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    /// <summary>
    /// Index in ColliderList, which alone assigns it; -1 means not listed, and compaction can
    /// change it.
    /// </summary>
    internal int slot = -1;

    protected internal override void OnEnable() => Engine.colliders.Add(this);
    protected internal override void OnDisable() => Engine.colliders.Remove(this);

    public bool Contains(Vector2 world)
    {
        var p = SceneObject.Position;
        var s = SceneObject.LossyScale;
        // Mirrored objects have negative scale; Abs keeps the half extents positive, while the
        // offset below keeps the sign and flips.
        var half = size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) / 2;
        var c = new Vector2(p.X, p.Y) + offset * new Vector2(s.X, s.Y);
        return MathF.Abs(world.X - c.X) <= half.X && MathF.Abs(world.Y - c.Y) <= half.Y;
    }
}
