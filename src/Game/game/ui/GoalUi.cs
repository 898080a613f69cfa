using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.UI;

/// <summary>The goal row: one element per collection goal, in goal order, centred in its frame.</summary>
public class GoalUi : Component
{
    /// <summary>The row that holds the goal elements.</summary>
    public SceneObject? group;
    public readonly List<GoalUiElement> goalUiElements = new();
    /// <summary>The frame behind the row; it grows with the number of goals and hides when there are none.</summary>
    public RectTransform? frame;
    /// <summary>Distance between element centres (canvas units).</summary>
    public float elementSpacing = 200f;
    /// <summary>Frame width beyond the outer elements' centres.</summary>
    public float framePadding = 130f;

    public void UpdateGoals(GameState state)
    {
        foreach (var element in goalUiElements) element.UpdateGoal(state);
    }

    /// <summary>Places the elements side by side around the row's centre and fits the frame to them.</summary>
    public void Layout()
    {
        var n = goalUiElements.Count;
        for (var i = 0; i < n; i++)
        {
            var rt = goalUiElements[i].SceneObject.RectTransform;
            if (rt != null) rt.anchoredPosition = new Vector2((i - (n - 1) * 0.5f) * elementSpacing, 0f);
        }
        if (frame == null) return;
        frame.SceneObject.SetActive(n > 0);
        frame.sizeDelta = new Vector2((n - 1) * elementSpacing + 2f * framePadding, frame.sizeDelta.Y);
    }
}
