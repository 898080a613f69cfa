using System.Numerics;

namespace Mosswick.Engine;

/// <summary>An axis-aligned box for the point query, in the object's local units (scaled by it).</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    internal int slot = -1;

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
            if (list[i] is { } c && c.IsActiveAndEnabled && c.Contains(world)) return c;
        return null;
    }
}

/// <summary>
/// Enabled colliders in the order they were enabled. Pools enable and disable many at a time, so
/// a removal leaves a hole (no shifting) and holes are closed up once they are the majority.
/// </summary>
internal sealed class ColliderList
{
    private BoxCollider2D?[] _items = new BoxCollider2D?[64];
    private int _holes;

    public int Count { get; private set; }
    public BoxCollider2D? this[int i] => _items[i];

    public void Add(BoxCollider2D c)
    {
        if (c.slot >= 0) return;
        if (Count == _items.Length)
        {
            if (_holes > 0) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        c.slot = Count;
        _items[Count++] = c;
    }

    public void Remove(BoxCollider2D c)
    {
        if (c.slot < 0 || c.slot >= Count || _items[c.slot] != c) return;
        _items[c.slot] = null;
        c.slot = -1;
        _holes++;
        if (_holes > 32 && _holes * 2 > Count) Compact();
    }

    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            c.slot = n;
            _items[n++] = c;
        }
        Array.Clear(_items, n, Count - n);
        Count = n;
        _holes = 0;
    }
}
