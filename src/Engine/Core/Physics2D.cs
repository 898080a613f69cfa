using System.Numerics;

namespace Mosswick.Engine;

/// <summary>An axis-aligned box for the point query, in the object's local units (scaled by it).</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    protected internal override void OnEnable() => Engine.colliders.Add(this);
    protected internal override void OnDisable() => Engine.colliders.Remove(this);

    public bool Contains(Vector2 world)
    {
        var p = SceneObject.Position;
        var s = SceneObject.LossyScale;
        var half = size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) / 2;
        var c = new Vector2(p.X, p.Y) + offset * new Vector2(s.X, s.Y);
        return MathF.Abs(world.X - c.X) <= half.X && MathF.Abs(world.Y - c.Y) <= half.Y;
    }
}

public static class Physics2D
{
    /// <summary>The collider under a world point (the most recently enabled one wins), or null.</summary>
    public static BoxCollider2D? OverlapPoint(Vector2 world)
    {
        var loop = EngineLoop.Current;
        if (loop == null) return null;
        var list = loop.colliders;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].IsActiveAndEnabled && list[i].Contains(world)) return list[i];
        return null;
    }
}
