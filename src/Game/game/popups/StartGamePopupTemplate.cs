/*
 * Builds the node tree of the popup shown before a match and attaches the StartGamePopup that runs
 * it. Build leaves the title and score empty; LoadLevelData on the popup later writes them, adds
 * the goal elements and hides the labels that do not apply. Play goes to OnPlayButtonPressed,
 * which runs the SceneTransition placed on the same root.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>
/// The start popup's template: a white panel with a green header for "Level n", three stars, the
/// goal elements in a row, the score to reach (for score levels), a green "Play" button and a
/// round close button. Play runs the curtain to the match scene.
/// </summary>
public static class StartGamePopupTemplate
{
    public const string Path = "Popups/StartGamePopup";
    /// <summary>
    /// Used both by the transition built here and by the popup's fallback when it has no
    /// transition, so both routes lead to the same scene.
    /// </summary>
    public const string MatchScene = SceneNames.Game;
    public const string GoalLabel = "Collect";
    public const string ScoreGoalLabel = "Reach the score";
    public const string PlayLabel = "Play";
    /// <summary>
    /// The header, Play and close positions follow from this size; the stars, goals and score use
    /// literal offsets and need moving by hand.
    /// </summary>
    public static readonly Vector2 PanelSize = new(900, 1000);

    private static readonly Color HeaderColor = new(0.36f, 0.72f, 0.3f);
    private static readonly Color Green = new(0.36f, 0.79f, 0.23f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    /// <summary>Registers the popup and the goal icons its elements show.</summary>
    public static void Register(ResourceStore resources)
    {
        GoalRowTemplates.RegisterGoalIcons(resources);
        resources.RegisterTemplate(Path, Build);
    }

    public static SceneObject Build()
    {
        var root = UiKit.PopupRoot("StartGamePopup");
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, Palette.PanelTint, PanelSize, raycastTarget: true).SceneObject;
        // 860 wide and centred at 420, it spans 345 to 495, 5 below the panel's top edge at 500.
        var header = UiKit.Image(panel, "Header", ArtNames.PanelHeader, HeaderColor, new Vector2(PanelSize.X - 40, 150), new Vector2(0, PanelSize.Y / 2 - 80)).SceneObject;
        var title = UiKit.Label(header, "Title", "", 72, Color.White, new Vector2(PanelSize.X - 200, 130), outline: 5f);

        var stars = UiKit.Node("Stars", panel, new Vector2(520, 160), new Vector2(0, 250));
        // The outer stars are smaller and sit 20 lower than the middle one. They start gold;
        // LoadLevelData passes them to ShowEarnedStars with the stored count.
        var star1 = UiKit.Image(stars, "Star1", ArtNames.IconStar, Gold, new Vector2(130, 130), new Vector2(-160, -10));
        var star2 = UiKit.Image(stars, "Star2", ArtNames.IconStar, Gold, new Vector2(160, 160), new Vector2(0, 10));
        var star3 = UiKit.Image(stars, "Star3", ArtNames.IconStar, Gold, new Vector2(130, 130), new Vector2(160, -10));

        var goalText = UiKit.Label(panel, "GoalText", GoalLabel, 54, UiKit.Ink, new Vector2(700, 80), new Vector2(0, 110));
        var goalGroup = UiKit.Node("GoalGroup", panel, new Vector2(800, GoalRowTemplates.RowHeight), new Vector2(0, -10));
        var scoreTitle = UiKit.Label(panel, "ScoreGoalTitle", ScoreGoalLabel, 50, UiKit.Ink, new Vector2(700, 70), new Vector2(0, -140));
        var scoreAmount = UiKit.Label(panel, "ScoreGoalAmount", "", 80, UiKit.Ink, new Vector2(700, 100), new Vector2(0, -220));

        var play = UiKit.Button(panel, "PlayButton", ArtNames.ButtonGreen, Green, PlayLabel, new Vector2(460, 160), new Vector2(0, -PanelSize.Y / 2 + 120));
        // The "X" caption stands in when the close art is not found. Centred at (410, 460), the
        // button overhangs the panel's corner by 15 both ways.
        var close = UiKit.Button(panel, "CloseButton", ArtNames.ButtonClose, Palette.RedTint,
            UiKit.ArtSprite(ArtNames.ButtonClose) == null ? "X" : "", new Vector2(110, 110), new Vector2(PanelSize.X / 2 - 40, PanelSize.Y / 2 - 40));

        var transition = root.AddComponent<SceneTransition>();
        transition.scene = MatchScene;

        var popup = root.AddComponent<StartGamePopup>();
        popup.levelText = title;
        // Passed as a method, not called: LoadLevelData calls it for each collection goal and
        // discards a result that has no GoalUiElement.
        popup.goalElementTemplate = GoalRowTemplates.GoalElement;
        popup.goalGroup = goalGroup;
        popup.goalText = goalText;
        popup.scoreGoalTitleText = scoreTitle;
        popup.scoreGoalAmountText = scoreAmount;
        popup.sceneTransition = transition;
        popup.enabledStarSprite = UiKit.ArtSprite(ArtNames.IconStar);
        popup.star1Image = star1;
        popup.star2Image = star2;
        popup.star3Image = star3;
        play.onClick.AddListener(popup.OnPlayButtonPressed);
        close.onClick.AddListener(popup.OnCloseButtonPressed);
        return root;
    }
}
