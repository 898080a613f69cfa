namespace Mosswick.Game.Common;

/// <summary>
/// Callbacks raised in the order they subscribed. A listener may unsubscribe (or subscribe
/// another) while it is being raised: each raise goes over the list as it was when it began.
/// </summary>
public sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> _listeners = new();
    private T[] _snapshot = [];
    private bool _changed;

    public int Count => _listeners.Count;

    public void Add(T listener)
    {
        _listeners.Add(listener);
        _changed = true;
    }

    public bool Remove(T listener)
    {
        var removed = _listeners.Remove(listener);
        _changed |= removed;
        return removed;
    }

    public bool Contains(T listener) => _listeners.Contains(listener);

    /// <summary>The listeners to raise now, without copying on every frame.</summary>
    public ReadOnlySpan<T> Snapshot()
    {
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        return _snapshot;
    }
}
