using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.UI;

/// <summary>
/// The match HUD as far as the goals go: the level number, the limit, the goal row, and the
/// icons that fly from removed blocks into their goal element. It sits on the HUD canvas.
/// </summary>
public class GameUi : Component
{
    public const float FlightSeconds = 0.6f;
    public const float FlightStartScale = 1.2f;

    /// <summary>Shows the moves or the time left (written by the match scene).</summary>
    public Text? limitText;
    /// <summary>Shows the level number (written by the match scene).</summary>
    public Text? levelNumberTitle;
    public GoalUi? goalUi;
    /// <summary>Builds one goal element; handed to <see cref="SetGoals"/> by the scene's hook.</summary>
    public Func<SceneObject>? goalUiElementTemplate;

    /// <summary>Copies of the block-icon template: a small UI image object whose child image shows the block.</summary>
    public ObjectPool? blockIconPool;
    public Sprite? block1, block2, block3, block4, block5, block6;

    /// <summary>Flights under way, for tools and tests that wait for the HUD to calm down.</summary>
    public int FlyingIcons { get; private set; }

    private GameScene? _scene;

    /// <summary>Listens to the match: the row is built at every match start, refreshed after every move, and removed blocks fly.</summary>
    public void Bind(GameScene scene)
    {
        Unbind();
        _scene = scene;
        scene.onGoalsSet += OnGoalsSet;
        scene.onGoalsChanged += OnGoalsChanged;
        scene.onTileRemoved += moveBlock;
    }

    public void Unbind()
    {
        if (_scene == null) return;
        _scene.onGoalsSet -= OnGoalsSet;
        _scene.onGoalsChanged -= OnGoalsChanged;
        _scene.onTileRemoved -= moveBlock;
        _scene = null;
    }

    protected override void OnDestroy()
    {
        Unbind();
        base.OnDestroy();
    }

    private void OnGoalsSet(List<Goal> goals)
    {
        if (goalUiElementTemplate != null) SetGoals(goals, goalUiElementTemplate);
        // A group as large as the board sends every cube flying at once: build those icons now, not in play.
        if (_scene is { gamePools.reserveForBoard: true }) blockIconPool?.Reserve(_scene.level.CellCount);
    }

    private void OnGoalsChanged(GameState state) => goalUi?.UpdateGoals(state);

    /// <summary>
    /// Rebuilds the goal row: one element per goal, in list order. A score goal gets one too, so
    /// the player can follow the score it asks for.
    /// </summary>
    public void SetGoals(List<Goal> goals, Func<SceneObject> template)
    {
        if (goalUi?.group == null) return;
        foreach (var child in goalUi.group.Children.ToArray())
        {
            if (child.GetComponent<GoalUiElement>() == null) continue;
            // Destruction waits for the end of the frame; hidden now, the old row never shows beside the new.
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
        goalUi.goalUiElements.Clear();
        foreach (var goal in goals)
        {
            if (goal is not (CollectBlockGoal or CollectBlockerGoal or ReachScoreGoal)) continue;
            var obj = template();
            obj.SetParent(goalUi.group, false);
            var element = obj.GetComponent<GoalUiElement>()
                          ?? throw new InvalidOperationException("the goal element template has no GoalUiElement");
            element.Fill(goal);
            goalUi.goalUiElements.Add(element);
        }
        goalUi.Layout();
    }

    /// <summary>
    /// The flying goal icon of a removed block, from its place on the board to the first element
    /// collecting its type, unless that goal is met already. Balls and stones never fly.
    /// </summary>
    public void moveBlock(Vector3 blockWorldPosition, BlockType type)
    {
        if (type is BlockType.Ball or BlockType.Stone) return;
        var element = FindElement(type);
        if (element == null || element.isCompleted || blockIconPool == null) return;
        var camera = Camera.main;
        var hud = SceneObject.RectTransform;
        if (camera == null || hud == null) return;

        var copy = blockIconPool.GetObject();
        copy.SetAsLastSibling();
        // Copies come back from the pool wearing their last picture: non-colour blocks get the template's own again.
        var icon = copy.GetComponent<BlockIcon>();
        if (icon?.image != null) icon.image.sprite = BlockSprite(type) ?? icon.templateSprite;

        copy.LocalScale = new Vector3(FlightStartScale, FlightStartScale, 1f);
        var v = camera.WorldToViewportPoint(blockWorldPosition);
        var size = new Vector2(hud.rect.Width, hud.rect.Height);
        copy.LocalPosition = new Vector3(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f, 0f);

        var c = copy.Position;
        var g = IconCanvasPoint(element);
        var m = (new Vector2(c.X, c.Y) + g) * 0.5f;
        var control = new Vector2(m.X + (g.X - m.X) * 0.5f, m.Y);
        Span<Vector2> path = [control, g];
        var tweens = SceneObject.Loop.Tweens;
        tweens.Scale(copy, new Vector3(1f, 1f, 1f), FlightSeconds);
        FlyingIcons++;
        // Each pooled copy keeps its own landing callback, so a flight makes no closure.
        var land = icon != null ? icon.land ??= () => Land(copy) : () => Land(copy);
        tweens.Path(copy, path, FlightSeconds).OnComplete(land);
    }

    /// <summary>The first element whose goal collects blocks of this type.</summary>
    public GoalUiElement? FindElement(BlockType type)
    {
        if (goalUi == null) return null;
        foreach (var e in goalUi.goalUiElements)
            if (e.currentGoal is CollectBlockGoal g && g.blockType == type) return e;
        return null;
    }

    /// <summary>Where an element's icon sits, in the HUD canvas's centred units (the flying copies' space).</summary>
    public Vector2 IconCanvasPoint(GoalUiElement element)
    {
        var target = element.image?.SceneObject.RectTransform ?? element.SceneObject.RectTransform!;
        var screen = target.ScreenCenter();
        var canvas = GetComponent<Canvas>();
        var platform = SceneObject.Loop.Platform;
        var sf = canvas?.scaleFactor ?? 1f;
        return new Vector2((screen.X - platform.ScreenWidth / 2f) / sf, (screen.Y - platform.ScreenHeight / 2f) / sf);
    }

    private void Land(SceneObject copy)
    {
        FlyingIcons--;
        if (!SceneObject.Exists(copy)) return;
        var pool = copy.GetComponent<PooledObject>()?.pool;
        if (pool != null) pool.ReturnObject(copy);
        else SceneObject.Destroy(copy);
    }

    private Sprite? BlockSprite(BlockType type) => type switch
    {
        BlockType.Block1 => block1,
        BlockType.Block2 => block2,
        BlockType.Block3 => block3,
        BlockType.Block4 => block4,
        BlockType.Block5 => block5,
        BlockType.Block6 => block6,
        _ => null,
    };
}

/// <summary>The root of the block-icon template: its child image and the picture it was designed with.</summary>
public sealed class BlockIcon : Component
{
    public Image? image;
    /// <summary>Shown by blocks without a colour sprite of their own (a collectable).</summary>
    public Sprite? templateSprite;
    /// <summary>Hands this copy back when its flight lands; made on its first flight.</summary>
    internal Action? land;
}
