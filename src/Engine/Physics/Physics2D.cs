using System.Numerics;

namespace Mosswick.Engine;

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
