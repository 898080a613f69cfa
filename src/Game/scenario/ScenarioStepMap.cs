using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.UI;

namespace Scenario;

/// <summary>A map step: a picture with a handful of level buttons joined by a dotted path.</summary>
public class ScenarioStepMap : ScenarioStep
{
    /// <summary>Builds one level button.</summary>
    public Func<SceneObject>? levelTemplate;
    /// <summary>Slots of the level buttons, in level order.</summary>
    public List<SceneObject> levelsTransforms = new();
    /// <summary>Level number of the first slot.</summary>
    public int minLevel = 1;
    /// <summary>The path through the buttons, made by <see cref="Init"/>.</summary>
    public BezierPath? path;
    public SceneObject? startPoint;
    public SceneObject? endPoint;
    /// <summary>Builds one dot of the path.</summary>
    public Func<SceneObject>? dotTemplate;
    public SceneObject? pointsTransform;
    /// <summary>Distance between dots, in the step's own units (canvas units for the UI layout).</summary>
    public float dotSpacing = 0.1f;
    /// <summary>Buttons created by <see cref="Init"/>, in slot order.</summary>
    public List<LevelButton> levels = new();

    public ScenarioStepMap() => stepType = StepType.map;

    public int maxLevel => minLevel + levelsTransforms.Count;

    public override void Init(ScenarioStepData data)
    {
        this.data = data;
        path = new BezierPath(PositionOf(startPoint));
        levels.Clear();
        for (int i = 0; i < levelsTransforms.Count; i++)
        {
            var slot = levelsTransforms[i];
            if (levelTemplate == null) break;
            var obj = levelTemplate();
            obj.SetParent(slot, false);
            obj.LocalPosition = Vector3.Zero;
            var button = obj.GetComponent<LevelButton>();
            if (button == null) continue;
            button.numLevel = minLevel + i;
            levels.Add(button);
            path.AddAnchor(PositionOf(slot));
        }
        path.AddAnchor(PositionOf(endPoint));
        PlaceAvatar();

        if (pointsTransform == null || dotTemplate == null) return;
        foreach (var point in path.EvenlySpacedPoints(dotSpacing, 1f))
        {
            // Under a button and its star row a dot would only peek out between the stars.
            if (UnderAButton(point)) continue;
            var dot = dotTemplate();
            dot.SetParent(pointsTransform, false);
            dot.LocalPosition = new Vector3(point, 0);
        }
    }

    private bool UnderAButton(Vector2 point)
    {
        foreach (var slot in levelsTransforms)
            if (MapClearance.UnderLevelButton(point, PositionOf(slot))) return true;
        return false;
    }

    /// <summary>The player's avatar, floating over the level played next (a map whose levels are all played has none).</summary>
    public Func<SceneObject>? avatarTemplate = Mosswick.Game.UI.MapWidgetTemplates.LevelAvatar;
    public LevelAvatar? avatar;

    private void PlaceAvatar()
    {
        var next = FindNextLevelButton();
        if (next == null || avatarTemplate == null) return;
        var obj = avatarTemplate();
        obj.SetParent(next.SceneObject.Parent, false);
        obj.LocalPosition = new Vector3(0, Mosswick.Game.UI.MapWidgetTemplates.ButtonSize * 0.95f, 0);
        avatar = obj.GetComponent<LevelAvatar>();
        avatar?.StartFloatingAnimation();
    }

    /// <summary>Starts the effective next level through its button; false when this map has no such button.</summary>
    public bool Next()
    {
        var button = FindNextLevelButton();
        if (button == null) return false;
        button.StartLevel();
        return true;
    }

    public override bool IsStepFinished() => FindNextLevelButton() == null;

    private LevelButton? FindNextLevelButton()
    {
        var next = StoredKeys.EffectiveNextLevel;
        foreach (var button in levels)
            if (button.numLevel == next) return button;
        return null;
    }

    // Positions in this step's own space: the slots, ends and dots are all laid out in it.
    private Vector2 PositionOf(SceneObject? obj)
    {
        if (obj == null) return Vector2.Zero;
        var p = Vector2.Zero;
        for (var o = obj; o != null && o != SceneObject; o = o.Parent)
            p = Vector2.Transform(p, o.LocalMatrix);
        return p;
    }
}
