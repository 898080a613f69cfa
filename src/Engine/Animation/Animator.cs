namespace Mosswick.Engine;

/// <summary>
/// Maps trigger and state names ("Pressed", "Close", "Falling", …) to small procedural animations
/// that the game registers. Unknown names are remembered but do nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Action<Animator>> _clips = new();

    /// <summary>The last trigger or state asked for (tests and tools read it).</summary>
    public string? LastTrigger { get; private set; }
    public string? CurrentState { get; private set; }

    public Animator On(string name, Action<Animator> clip) { _clips[name] = clip; return this; }
    public bool Has(string name) => _clips.ContainsKey(name);

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (_clips.TryGetValue(name, out var clip)) clip(this);
    }

    public void Play(string state)
    {
        CurrentState = state;
        LastTrigger = state;
        if (_clips.TryGetValue(state, out var clip)) clip(this);
    }
}
