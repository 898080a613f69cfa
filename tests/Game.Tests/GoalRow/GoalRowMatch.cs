using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board;
using Mosswick.Game.Tests.Board.Fixtures;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.GoalRow;

/// <summary>A match on the headless host with the goal row installed, and ways to read the row.</summary>
internal sealed class GoalRowMatch
{
    public HeadlessHost Host { get; }
    public GameScene Scene { get; }
    public GameUi Ui { get; }
    public List<string> Sounds { get; } = new();

    private GoalRowMatch(HeadlessHost host, GameScene scene)
    {
        Host = host;
        Scene = scene;
        Ui = scene.canvas!.SceneObject.GetComponent<GameUi>() ?? throw new InvalidOperationException("the goal row was not attached");
    }

    public static GoalRowMatch Start(Level level)
    {
        var host = new HeadlessHost(11, 1080, 1920, new MemorySettingsStore());
        GoalRowSetup.Install();
        var scene = MatchSceneBuilder.Build(new MatchSceneOptions { Level = level, Config = LevelFixtures.Config(), Sounds = false, PoolScale = 0 });
        var m = new GoalRowMatch(host, scene);
        HeardSounds.On(host.Loop).Played += m.Sounds.Add;
        host.Frame();
        return m;
    }

    public List<GoalUiElement> Elements => Ui.goalUi!.goalUiElements;

    public ObjectPool Pool => Ui.blockIconPool!;

    /// <summary>Flying copies in the air now.</summary>
    public List<SceneObject> Flying => Pool.SceneObject.Children.Where(c => c.ActiveSelf).ToList();

    public void Tap(int x, int y)
    {
        var p = Scene.CellScreenPoint(x, y);
        Host.Press(p);
        Host.Frame();
        Host.Release(p);
    }

    /// <summary>Runs until the board has settled and every icon has landed.</summary>
    public void Settle()
    {
        Host.Frame();
        Assert.True(Host.RunUntil(() => Scene.IsSettled && Ui.FlyingIcons == 0, 20f), "the board or the icons did not settle");
    }

    public void TapAndSettle(int x, int y)
    {
        Tap(x, y);
        Settle();
    }

    /// <summary>A screen point in the HUD's centred canvas units (where flying copies live).</summary>
    public Vector2 ScreenToHud(Vector2 screen)
    {
        var sf = Scene.canvas!.scaleFactor;
        return new Vector2((screen.X - 1080 / 2f) / sf, (screen.Y - 1920 / 2f) / sf);
    }

    public static string Shown(GoalUiElement e) => e.amountText!.SceneObject.ActiveSelf ? e.amountText.text : "tick:" + e.tickImage!.SceneObject.ActiveSelf;
}
