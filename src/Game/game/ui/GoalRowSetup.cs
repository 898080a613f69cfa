using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.UI;

/// <summary>Adds the goal row and its flying icons to every match scene.</summary>
public static class GoalRowSetup
{
    /// <summary>The row hangs this far below the top of the HUD: under the level, limit and coin boxes.</summary>
    public const float RowTop = 266f;
    /// <summary>Copies of the flying icon made before play; a big group grows the pool.</summary>
    public const int FlyingIconPoolSize = 6;
    /// <summary>Room left between the goal row and the board, in canvas units.</summary>
    public const float BoardGap = 24f;

    private static readonly Action<GameScene> AttachHook = scene => Attach(scene);

    /// <summary>Registers the goal row with the match scene builder; calling it again does nothing.</summary>
    public static void Install()
    {
        if (!MatchSceneBuilder.Extensions.Contains(AttachHook)) MatchSceneBuilder.Extensions.Add(AttachHook);
    }

    /// <summary>Builds the HUD's goal part on a freshly built match scene and binds it to the scene's events.</summary>
    public static GameUi? Attach(GameScene scene)
    {
        var canvas = scene.canvas;
        if (canvas == null) return null;
        var hud = canvas.SceneObject;
        GoalRowTemplates.RegisterGoalIcons(hud.Loop.Resources);

        var gameUi = hud.GetComponent<GameUi>() ?? hud.AddComponent<GameUi>();
        gameUi.limitText = scene.limitText;
        gameUi.levelNumberTitle = scene.levelNumberTitle;
        gameUi.goalUi = GoalRowTemplates.BuildRow(hud, RowTop);
        // The board keeps a gap under the row.
        scene.hudTopReserve = MathF.Max(scene.hudTopReserve, RowTop + GoalRowTemplates.RowHeight + BoardGap);
        gameUi.goalUiElementTemplate = GoalRowTemplates.GoalElement;

        // Over the row, so icons land on top of their element.
        var poolObj = UiKit.Stretched("GoalIconPool", hud);
        var pool = poolObj.AddComponent<ObjectPool>();
        pool.template = GoalRowTemplates.BlockIconTemplate;
        pool.initialSize = FlyingIconPoolSize;
        gameUi.blockIconPool = pool;
        gameUi.block1 = ArtLibrary.Cube(1);
        gameUi.block2 = ArtLibrary.Cube(2);
        gameUi.block3 = ArtLibrary.Cube(3);
        gameUi.block4 = ArtLibrary.Cube(4);
        gameUi.block5 = ArtLibrary.Cube(5);
        gameUi.block6 = ArtLibrary.Cube(6);

        gameUi.Bind(scene);
        return gameUi;
    }
}
