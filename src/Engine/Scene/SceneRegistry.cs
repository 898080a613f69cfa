namespace Mosswick.Engine;

/// <summary>Scenes registered by name with a builder (the scene's content), loaded asynchronously.</summary>
public sealed class SceneRegistry
{
    private readonly EngineLoop _loop;
    private readonly Dictionary<string, Action> _builders = new();
    private string? _pending;
    private object? _pendingArgument;
    // Every operation asked for since the last load: a newer request replaces the scene, and all
    // of them finish with it, so nobody waits for ever on one that was overtaken.
    private readonly List<AsyncOperation> _waiting = new();

    internal SceneRegistry(EngineLoop loop) => _loop = loop;

    public string ActiveScene { get; private set; } = "";
    /// <summary>What the active scene was loaded with (a level to play, say); null when nothing was given.</summary>
    public object? Argument { get; private set; }
    public int LoadCount { get; private set; }

    public void Register(string name, Action builder) => _builders[name] = builder;
    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Starts loading a scene; it replaces the current one at the start of the next frame. The
    /// scene reads <paramref name="argument"/> from <see cref="Argument"/> while it is built.
    /// </summary>
    public AsyncOperation LoadAsync(string name, object? argument = null)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\" is registered");
        var op = new AsyncOperation();
        _pending = name;
        _pendingArgument = argument;
        _waiting.Add(op);
        return op;
    }

    /// <summary>Loads at once (start of a run, tests).</summary>
    public void LoadNow(string name, object? argument = null)
    {
        LoadAsync(name, argument);
        RunPending();
    }

    internal void RunPending()
    {
        if (_pending is not { } name) return;
        _pending = null;
        Argument = _pendingArgument;
        _pendingArgument = null;
        // Everything not marked persistent goes with the old scene.
        for (var i = _loop.roots.Count - 1; i >= 0; i--)
        {
            if (i >= _loop.roots.Count) continue;
            var root = _loop.roots[i];
            if (!root.Persistent) root.DestroyNow();
        }
        ActiveScene = name;
        LoadCount++;
        // A builder may itself ask for the next scene; that request waits for its own load.
        var answered = _waiting.Count;
        try
        {
            _builders[name]();
        }
        catch (Exception e) when (_loop.Guarding)
        {
            _loop.ComponentFailed!(e);
        }
        finally
        {
            // Done even when the builder failed: a curtain waiting on it must not wait for ever.
            for (var i = 0; i < answered; i++) _waiting[i].IsDone = true;
            _waiting.RemoveRange(0, answered);
        }
    }
}
