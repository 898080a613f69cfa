using System.Globalization;
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>
/// The popup before a match: the level's number and its goals. Play remembers the level in the
/// persistent manager and runs the curtain to the match; close only closes.
/// </summary>
public class StartGamePopup : Popup
{
    public const string TitlePrefix = "Level ";

    public Text? levelText;
    /// <summary>Makes one goal element (a <see cref="GoalUiElement"/>); set by the template.</summary>
    public Func<SceneObject>? goalElementTemplate;
    public SceneObject? goalGroup;
    public Text? goalText;
    public Text? scoreGoalTitleText;
    public Text? scoreGoalAmountText;
    public int numLevel;
    /// <summary>Centre-to-centre distance of goal elements in the group.</summary>
    public float goalSpacing = GoalRowTemplates.ElementWidth + 30f;
    /// <summary>The curtain to the match scene.</summary>
    public SceneTransition? sceneTransition;

    /// <summary>The stars show what the level has earned so far: gold for each earned, grey for the rest.</summary>
    public Sprite? enabledStarSprite;
    public Image? star1Image;
    public Image? star2Image;
    public Image? star3Image;

    /// <summary>The goal elements made for the loaded level, in goal order.</summary>
    public readonly List<GoalUiElement> goalElements = new();

    /// <summary>Fills the popup from "Levels/" + <paramref name="levelNum"/>; a level that cannot be read throws.</summary>
    public void LoadLevelData(int levelNum) => LoadLevelData(levelNum, GameData.LoadLevel(levelNum));

    /// <summary>Fills the popup from a level already read.</summary>
    public void LoadLevelData(int levelNum, Level level)
    {
        numLevel = levelNum;
        if (levelText != null) levelText.text = TitlePrefix + levelNum.ToString(CultureInfo.InvariantCulture);

        foreach (var old in goalElements) if (SceneObject.Exists(old.SceneObject)) SceneObject.Destroy(old.SceneObject);
        goalElements.Clear();
        if (goalGroup != null && goalElementTemplate != null)
        {
            foreach (var goal in level.goals)
            {
                if (goal is not (CollectBlockGoal or CollectBlockerGoal)) continue;
                var element = goalElementTemplate();
                element.SetParent(goalGroup, false);
                var ui = element.GetComponent<GoalUiElement>();
                if (ui == null) { SceneObject.Destroy(element); continue; }
                ui.Fill(goal);
                goalElements.Add(ui);
            }
            // A centred row.
            for (var i = 0; i < goalElements.Count; i++)
            {
                var x = (i - (goalElements.Count - 1) * 0.5f) * goalSpacing;
                goalElements[i].SceneObject.LocalPosition = new Vector3(x, 0f, 0f);
            }
        }

        UiKit.ShowEarnedStars([star1Image, star2Image, star3Image], StoredKeys.LevelStars(levelNum).Get());

        var scoreGoal = level.goals.OfType<ReachScoreGoal>().FirstOrDefault();
        if (scoreGoal != null)
        {
            // "Collect" stays over the collection goals when there are any.
            if (goalElements.Count == 0) goalText?.SceneObject.SetActive(false);
            if (scoreGoalAmountText != null) scoreGoalAmountText.text = scoreGoal.score.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            scoreGoalTitleText?.SceneObject.SetActive(false);
            scoreGoalAmountText?.SceneObject.SetActive(false);
        }
    }

    private bool _playing;

    /// <summary>Remembers the level for the match, runs the curtain and reports the start.</summary>
    public void OnPlayButtonPressed()
    {
        // A second click while the curtain closes would report a second start.
        if (_playing || IsClosing) return;
        _playing = true;
        var manager = PuzzleMatchManager.instance;
        if (manager != null) manager.lastSelectedLevel = numLevel;
        if (sceneTransition != null) sceneTransition.PerformTransition();
        else Transition.LoadLevel(StartGamePopupTemplate.MatchScene, 1f, Color.Black);
        // Skipped while no backend client is plugged in.
        EndOfMatchServices.Statistics?.StatsStartLevel(numLevel);
    }

    public void OnCloseButtonPressed() => Close();
}
