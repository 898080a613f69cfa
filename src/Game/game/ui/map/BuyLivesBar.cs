using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;

namespace Mosswick.Game.UI;

/// <summary>
/// The lives bar at the top of the map: the lives held, the countdown to the next life (or
/// "FULL") and a plus button that opens the refill popup while lives are missing. It listens to
/// the lives system from its first frame until it is destroyed.
/// </summary>
public class BuyLivesBar : Component
{
    /// <summary>The scene that opens the refill popup; set by the map.</summary>
    public BaseScene? levelScene;
    public Image? lifeImage;
    public Sprite? enabledLifeSprite;
    public Sprite? disabledLifeSprite;
    public Text? numLivesText;
    public Text? timeToNextLifeText;
    public Image? buttonImage;
    public Sprite? enabledButtonSprite;
    public Sprite? disabledButtonSprite;
    public SceneObject? plusButton;

    private LivesSystem? _subscribed;

    /// <summary>True while the bar listens to a lives system.</summary>
    public bool IsSubscribed => _subscribed != null;

    // The map hands the bar its scene and the manager may be made in the same frame, so set up on the first frame.
    protected override void Start()
    {
        var manager = PuzzleMatchManager.instance;
        var lives = StoredKeys.NumLives.Get();
        if (numLivesText != null) numLivesText.text = Plain(lives);
        if (buttonImage != null && manager != null)
        {
            var sprite = lives == manager.gameConfig.maxLives ? disabledButtonSprite : enabledButtonSprite;
            if (sprite != null) buttonImage.sprite = sprite;
        }
        if (manager?.livesSystem is { } livesSystem)
        {
            _subscribed = livesSystem;
            livesSystem.Subscribe(OnCountdownUpdated, OnCountdownFinished);
        }
    }

    protected override void OnDestroy()
    {
        _subscribed?.Unsubscribe(OnCountdownUpdated, OnCountdownFinished);
        _subscribed = null;
    }

    private void OnCountdownUpdated(TimeSpan timeSpan, int lives)
    {
        if (timeToNextLifeText != null) timeToNextLifeText.text = LivesSystem.FormatCountdown(timeSpan);
        if (numLivesText != null) numLivesText.text = Plain(lives);
        if (lifeImage != null && enabledLifeSprite != null) lifeImage.sprite = enabledLifeSprite;
        var max = PuzzleMatchManager.instance?.gameConfig.maxLives ?? int.MaxValue;
        plusButton?.SetActive(lives < max);
    }

    private void OnCountdownFinished(int lives)
    {
        if (timeToNextLifeText != null) timeToNextLifeText.text = LivesSystem.FullText;
        if (numLivesText != null) numLivesText.text = Plain(lives);
        if (lifeImage != null && enabledLifeSprite != null) lifeImage.sprite = enabledLifeSprite;
        plusButton?.SetActive(false);
    }

    /// <summary>The bar's button: the refill popup while lives are below the cap, otherwise nothing.</summary>
    public void OnBuyButtonPressed()
    {
        var manager = PuzzleMatchManager.instance;
        if (manager == null || levelScene == null) return;
        if (StoredKeys.NumLives.Get() < manager.gameConfig.maxLives)
            levelScene.OpenPopup<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
    }

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);
}
