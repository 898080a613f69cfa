namespace Mosswick.Core;

/// <summary>
/// A no-argument event that scene data and code add handlers to (a button's click). Handlers
/// added or removed while it fires take effect from the next call.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray()) listener();
    }

    public static UiEvent operator +(UiEvent e, Action listener) { e.AddListener(listener); return e; }
    public static UiEvent operator -(UiEvent e, Action listener) { e.RemoveListener(listener); return e; }
}
