using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

internal static class TestHost
{
    /// <summary>A 1080 × 1920 headless host at 60 frames per second with an empty store.</summary>
    public static HeadlessHost Make(int seed = 1) => new(seed, 1080, 1920, new MemorySettingsStore());
}

/// <summary>Records the hooks it sees, in order.</summary>
internal sealed class HookRecorder : Component
{
    public readonly List<string> Seen = new();
    protected internal override void Awake() => Seen.Add("Awake");
    protected internal override void OnEnable() => Seen.Add("OnEnable");
    protected internal override void Start() => Seen.Add("Start");
    protected internal override void Update() => Seen.Add("Update");
    protected internal override void LateUpdate() => Seen.Add("LateUpdate");
    protected internal override void OnDisable() => Seen.Add("OnDisable");
    protected internal override void OnDestroy() => Seen.Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused ? "Pause" : "Resume");
}

/// <summary>Counts the clicks its object takes.</summary>
internal sealed class Clicks : Component, IPointerClickHandler
{
    public int Count;
    public void OnPointerClick() => Count++;
}
