/*
 * Keeps a fallback start popup available under Path: RegisterIfAbsent stores Build as its template
 * unless that path already has one. Build assembles the panel in code and wires the two buttons,
 * but leaves title and goals empty. Whoever opens the popup therefore has to call LoadLevelData,
 * which fills both texts and sets the numLevel that the play button later passes on.
 */
using System.Globalization;
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;

namespace Scenario;

/// <summary>
/// A plain start popup: the level's title and a play button that picks the level and runs the
/// curtain to the match. The map uses it when no richer start popup is installed.
/// </summary>
public class StartGamePopup : Popup
{
    public const string Path = "Popups/StartGamePopup";

    public Text? levelText;
    public Text? goalText;
    public int numLevel;

    /// <summary>
    /// The number and title are set before the level is read, so they hold even when its data can't
    /// be loaded. Without a goalText the level is not read at all.
    /// </summary>
    public void LoadLevelData(int levelNum)
    {
        numLevel = levelNum;
        if (levelText != null) levelText.text = "Level " + levelNum.ToString(CultureInfo.InvariantCulture);
        if (goalText == null) return;
        try
        {
            var level = GameData.LoadLevel(levelNum);
            goalText.text = level.goals.Count + (level.goals.Count == 1 ? " goal" : " goals");
        }
        catch (LevelDataException e)
        {
            // Only LevelDataException is turned into text here; other exceptions reach the caller.
            goalText.text = e.Message;
        }
    }

    public void OnPlayButtonPressed()
    {
        // The choice is stored before the scene change starts. With no manager instance the
        // transition still runs, and no level is recorded.
        if (PuzzleMatchManager.instance is { } manager) manager.lastSelectedLevel = numLevel;
        Transition.LoadLevel("GameScene", 1f, Color.Black);
    }

    public void OnCloseButtonPressed() => Close();

    public static void RegisterIfAbsent(ResourceStore resources)
    {
        if (!resources.HasTemplate(Path)) resources.RegisterTemplate(Path, Build);
    }

    public static SceneObject Build()
    {
        var size = new Vector2(900, 760);
        var root = UiKit.PopupRoot("StartGamePopup");
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, new Color(1f, 0.99f, 0.97f), size, raycastTarget: true).SceneObject;
        var header = UiKit.Image(panel, "Header", ArtNames.PanelHeader, new Color(0.36f, 0.79f, 0.23f), new Vector2(size.X - 40, 150), new Vector2(0, size.Y / 2 - 80)).SceneObject;
        var title = UiKit.Label(header, "Title", "", 76, Color.White, new Vector2(size.X - 200, 130), outline: 5f);
        var goals = UiKit.Label(panel, "Goals", "", 56, UiKit.Ink, new Vector2(size.X - 120, 200), new Vector2(0, 40));
        var play = UiKit.Button(panel, "PlayButton", ArtNames.ButtonGreen, new Color(0.36f, 0.79f, 0.23f), "Play", new Vector2(420, 160), new Vector2(0, -size.Y / 2 + 130));
        var close = UiKit.Button(panel, "CloseButton", ArtNames.ButtonClose, new Color(0.94f, 0.27f, 0.35f), "", new Vector2(110, 110), new Vector2(size.X / 2 - 40, size.Y / 2 - 40));
        var popup = root.AddComponent<StartGamePopup>();
        popup.levelText = title;
        popup.goalText = goals;
        play.onClick.AddListener(popup.OnPlayButtonPressed);
        close.onClick.AddListener(popup.OnCloseButtonPressed);
        return root;
    }
}
