using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;

namespace Mosswick.Game.UI;

/// <summary>How a level button looks: already won (with its stars), the one to play next, or not yet reached.</summary>
public enum LevelButtonState
{
    Locked,
    Current,
    Played,
}

/// <summary>
/// One level on a map step. It shows whether the level is won (with its best stars), the next
/// one (with the shine) or still locked. Starting the level goes through <see cref="StartLevel"/>,
/// which the story's play button calls; a tap on a reached level's button does the same.
/// </summary>
public class LevelButton : Component
{
    public const string LevelSceneObjectName = "LevelScene";
    public const string MissingLevelText = "This level does not exist.";

    public int numLevel;
    public Text? numLevelText;
    public Image? buttonImage;
    /// <summary>The highlight around the next level.</summary>
    public SceneObject? shineAnimation;
    public Sprite? currentButtonSprite;
    public Sprite? playedButtonSprite;
    public Sprite? lockedButtonSprite;
    public Sprite? yellowStarSprite;
    /// <summary>A star not yet earned on a won level.</summary>
    public Sprite? emptyStarSprite;
    /// <summary>The row of three stars under a won level; hidden on the others.</summary>
    public SceneObject? starsGroup;
    public List<Image> starImages = new();

    /// <summary>What the button showed when it was set up.</summary>
    public LevelButtonState state { get; private set; }
    /// <summary>Best stars of a won level (0 to 3), 0 for the others.</summary>
    public int stars { get; private set; }

    // The map sets numLevel right after making the button, so it is read on the first frame.
    protected override void Start() => Refresh();

    /// <summary>Reads the stored progress again and shows it.</summary>
    public void Refresh()
    {
        var next = StoredKeys.EffectiveNextLevel;
        if (numLevelText != null)
        {
            numLevelText.text = numLevel.ToString(CultureInfo.InvariantCulture);
            // Reached levels say which they are; locked ones keep their lock.
            numLevelText.SceneObject.SetActive(StateFor(numLevel, next) != LevelButtonState.Locked);
        }
        shineAnimation?.SetActive(numLevel == next);
        ShowState(StateFor(numLevel, next), StoredKeys.LevelStars(numLevel).Get());
    }

    /// <summary>Won below the next level, current at it, locked above it.</summary>
    public static LevelButtonState StateFor(int level, int effectiveNextLevel) =>
        level < effectiveNextLevel ? LevelButtonState.Played
        : level == effectiveNextLevel ? LevelButtonState.Current
        : LevelButtonState.Locked;

    private void ShowState(LevelButtonState newState, int storedStars)
    {
        state = newState;
        stars = newState == LevelButtonState.Played ? Math.Clamp(storedStars, 0, 3) : 0;
        var sprite = newState switch
        {
            LevelButtonState.Played => playedButtonSprite,
            LevelButtonState.Current => currentButtonSprite,
            _ => lockedButtonSprite,
        };
        if (buttonImage != null && sprite != null)
        {
            buttonImage.sprite = sprite;
            buttonImage.color = Color.White;
        }
        starsGroup?.SetActive(newState == LevelButtonState.Played);
        for (var i = 0; i < starImages.Count; i++)
        {
            var earned = i < stars;
            var star = earned ? yellowStarSprite : emptyStarSprite;
            if (star != null) starImages[i].sprite = star;
            // Without pictures an unearned star is just dimmed.
            starImages[i].color = earned || emptyStarSprite != null ? Color.White : new Color(1f, 1f, 1f, 0.35f);
        }
    }

    /// <summary>
    /// Tries to start this level: the refill popup without lives, an alert for a missing level
    /// file, otherwise the start popup filled with this level. Nothing happens away from the map.
    /// No life is taken here.
    /// </summary>
    public void StartLevel()
    {
        var scene = Engine.Find(LevelSceneObjectName)?.GetComponent<BaseScene>();
        if (scene == null) return;
        if (StoredKeys.NumLives.Get() < 1)
        {
            scene.OpenPopup<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
            return;
        }
        if (GameData.TextSource(GameData.LevelResourceName(numLevel)) == null)
        {
            scene.OpenPopup<AlertPopup>(Content.AlertPopupTemplate.Path, popup => popup.SetText(MissingLevelText));
            return;
        }
        // Read before the popup opens: a level that does not read shows its error instead of a half-filled popup.
        Level level;
        try
        {
            level = GameData.LoadLevel(numLevel);
        }
        catch (LevelDataException e)
        {
            DebugLog.Error("map: " + e.Message);
            ErrorAlert.Open(scene, Scenes.GameScene.LoadFailureTitle, e.Message, null);
            return;
        }
        var number = numLevel;
        scene.OpenPopup<StartGamePopup>(StartGamePopupTemplate.Path, popup => popup.LoadLevelData(number, level));
    }

    /// <summary>The button's own press: a won level or the next one opens its start popup (a replay for more stars).</summary>
    public void OnButtonPressed()
    {
        if (state == LevelButtonState.Locked) return;
        StartLevel();
    }
}
