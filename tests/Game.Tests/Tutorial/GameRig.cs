using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Flow;

namespace Mosswick.Game.Tests.Tutorial;

/// <summary>The whole installed game on a headless host, from the map or straight from a match.</summary>
internal sealed class GameRig : IDisposable
{

    public GameRig(Action<MemorySettingsStore>? seed = null, int? level = null, string firstScene = "LevelScene", int width = 1080, int height = 1920)
    {
        Store = new MemorySettingsStore();
        seed?.Invoke(Store);
        Host = new HeadlessHost(5, width, height, Store);
        // The desktop's own advert; a fresh loop has no other.
        Host.Loop.Services.Set<global::Ads.IRewardedVideo>(new Platform.DesktopRewardedVideo());
        var first = GameBoot.Install(Host.Loop, new GameBootOptions { Level = level });
        Host.Loop.Scenes.LoadNow(level != null ? first : firstScene);
        Host.Frames(2);
    }

    public MemorySettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public TutorialController Tutorial => TutorialController.instance ?? throw new InvalidOperationException("no tutorial controller");
    public TutorialView View => Tutorial.tutorialView!;
    public LevelScene Map => Host.Loop.FindObjectOfType<LevelScene>() ?? throw new InvalidOperationException("no map");
    public GameScene Match => Host.Loop.FindObjectOfType<GameScene>() ?? throw new InvalidOperationException("no match");
    public string Stored(string key) => Store.GetString(key);

    public T? Popup<T>() where T : Popup
    {
        var scene = BaseScene.Current;
        if (scene == null) return null;
        foreach (var obj in scene.currentPopups)
            if (SceneObject.Exists(obj) && obj.GetComponent<T>() is { } p) return p;
        return null;
    }

    /// <summary>A click where a player would click, then time for the button's delayed handler and what it opens.</summary>
    public void Click(SceneObject obj, float settle = 0.4f)
    {
        Host.Click(obj);
        Host.RunSeconds(settle);
    }

    /// <summary>The UI element a click at the middle of <paramref name="obj"/> reaches (what lies on top there).</summary>
    public SceneObject? TopmostAt(SceneObject obj) => Host.Loop.RaycastUi(obj.RectTransform!.ScreenCenter());

    /// <summary>Taps the board cell (x, y) as a player does.</summary>
    public void Tap(int x, int y)
    {
        var point = Match.CellScreenPoint(x, y);
        Host.Press(point);
        Host.Frame();
        Host.Release(point);
        Host.Frame();
    }

    public bool UntilPlaying(float seconds = 5f) => Host.RunUntil(() =>
        Host.Loop.FindObjectOfType<GameScene>() is { } m && m.State == MatchState.Playing && m.IsSettled, seconds);

    // Every hook the rig sets lives in its own loop and goes with it.
    public void Dispose() { }
}
