using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Scenario;

namespace Mosswick.Game.Tests.Map;

/// <summary>
/// The whole game installed on a headless host with an in-memory store, started on the level map.
/// Level files can be hidden to stand for a missing one.
/// </summary>
internal sealed class MapRig : IDisposable
{
    public readonly HashSet<string> HiddenResources = new();

    public MapRig(Action<MemorySettingsStore>? seed = null)
    {
        Store = new MemorySettingsStore();
        // A map rig shows the map alone unless a test asks for the daily bonus or the tutorial.
        Store.SetInt("nextTimeKey", 2_100_000_000);
        Store.SetString("current_step", "finish");
        seed?.Invoke(Store);
        Host = new HeadlessHost(3, 1080, 1920, Store);
        GameBoot.Install(Host.Loop, new GameBootOptions());
        Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(path => HiddenResources.Contains(path) ? null : GameData.ReadPackagedFile(path)));
        Host.Loop.Scenes.LoadNow(Content.SceneNames.Level);
        Host.Frames(2);
    }

    public MemorySettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public LevelScene Scene => Host.Loop.FindObjectOfType<LevelScene>() ?? throw new InvalidOperationException("no map");
    public ScenarioController Scenario => Scene.scenario!;
    public string Caption => Scene.playButtonText!.text;

    /// <summary>Clicks the play button and lets its delayed handler and any popup opening run.</summary>
    public void PressPlay()
    {
        Host.Click(Scene.nextButton!.SceneObject);
        Host.RunSeconds(0.3f);
    }

    public T? Find<T>() where T : class => Host.Loop.FindObjectOfType<T>();

    // Every hook the rig sets lives in its own loop and goes with it.
    public void Dispose() { }
}
