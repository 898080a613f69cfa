using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Scenario;

/// <summary>
/// A level's button on a map step. The game starts only the effective next level, through the
/// map's play button; a press on the button itself does nothing.
/// </summary>
public class LevelButton : Component
{
    public int numLevel;
    public Text? numLevelText;
    public Image? buttonImage;
    public SceneObject? shineAnimation;
    public Sprite? currentButtonSprite;
    public Sprite? playedButtonSprite;
    public Sprite? lockedButtonSprite;
    public Sprite? yellowStarSprite;

    protected override void Start()
    {
        var next = StoredKeys.EffectiveNextLevel;
        if (numLevelText != null)
        {
            numLevelText.text = numLevel.ToString(CultureInfo.InvariantCulture);
            numLevelText.SceneObject.SetActive(false);
        }
        shineAnimation?.SetActive(numLevel == next);
        if (buttonImage != null)
        {
            var sprite = numLevel == next ? currentButtonSprite : numLevel < next ? playedButtonSprite : lockedButtonSprite;
            if (sprite != null) buttonImage.sprite = sprite;
        }
    }

    public void OnButtonPressed() { }

    /// <summary>Tries to start this level from the map scene; nothing when there is no map scene.</summary>
    public void StartLevel()
    {
        var scene = Engine.Find("LevelScene")?.GetComponent<LevelScene>();
        scene?.StartLevel(numLevel);
    }
}
