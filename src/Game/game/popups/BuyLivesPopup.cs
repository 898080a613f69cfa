using System.Globalization;
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>
/// Turns coins into a full set of lives. Shows up to five hearts, the countdown to the next life
/// (or "FULL") and the refill price; with too few coins the refill button is grey with a red
/// price, and a press says so and offers the map's coin video when it can be watched.
/// </summary>
public class BuyLivesPopup : Popup
{
    /// <summary>Hearts shown at most, whatever the cap.</summary>
    public const int ShownHearts = 5;
    public const string RefillSound = "BuyPopButton";
    public const string CloseSound = "Button";
    /// <summary>The disabled button's colour where there is no disabled picture.</summary>
    public const string LivesFullText = "Lives are full";
    public static readonly Color DisabledGrey = new(0.62f, 0.62f, 0.64f);

    public Sprite? lifeSprite;
    /// <summary>Heart images in the order they fill.</summary>
    public List<Image> lifeImages = new();
    public Text? refillCostText;
    public Text? timeToNextLifeText;
    /// <summary>"Next life in" over the countdown; says the lives are full once they are.</summary>
    public Text? nextLifeLabelText;
    public UiBurst? lifeParticles;
    public AnimatedButton? refillButton;
    public Image? refillButtonImage;
    public Sprite? refillButtonDisabledSprite;
    public CoinPriceButton? priceButton;
    /// <summary>Shown after a press without the coins, when the map's coin video can be watched.</summary>
    public AnimatedButton? freeCoinsButton;

    private LivesSystem? _livesSystem;

    protected override void Start()
    {
        base.Start();
        var manager = PuzzleMatchManager.instance;
        var lives = StoredKeys.NumLives.Get();
        if (manager?.livesSystem is { } livesSystem)
        {
            _livesSystem = livesSystem;
            livesSystem.Subscribe(OnCountdownUpdated, OnCountdownFinished);
        }
        // Without the manager there is nothing to refill with.
        if (manager == null || lives >= manager.gameConfig.maxLives) DisableRefillButton();
        UpdateLifeSprites(lives);
        if (refillCostText != null && manager != null)
            refillCostText.text = manager.gameConfig.livesRefillCost.ToString(CultureInfo.InvariantCulture);
        if (manager != null && refillButton is { interactable: true }) priceButton?.Show(manager.gameConfig.livesRefillCost, StoredKeys.NumCoins.Get());
        freeCoinsButton?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _livesSystem?.Unsubscribe(OnCountdownUpdated, OnCountdownFinished);
        _livesSystem = null;
    }

    private void OnCountdownUpdated(TimeSpan timeSpan, int lives)
    {
        if (nextLifeLabelText != null) nextLifeLabelText.text = BuyLivesPopupTemplate.NextLifeLabel;
        if (timeToNextLifeText != null) timeToNextLifeText.text = LivesSystem.FormatCountdown(timeSpan);
        UpdateLifeSprites(lives);
    }

    // Lives can fill up while the popup is open; from then on a refill would only take coins.
    private void OnCountdownFinished(int lives)
    {
        // A sentence, not "Next life in FULL".
        if (nextLifeLabelText != null) nextLifeLabelText.text = LivesFullText;
        if (timeToNextLifeText != null) timeToNextLifeText.text = nextLifeLabelText != null ? "" : LivesSystem.FullText;
        UpdateLifeSprites(lives);
        DisableRefillButton();
    }

    /// <summary>Fills the first hearts (five at most) with the life picture; hearts are never emptied again.</summary>
    public void UpdateLifeSprites(int lives)
    {
        var n = Math.Min(Math.Min(lives, ShownHearts), lifeImages.Count);
        for (var i = 0; i < n; i++)
        {
            lifeImages[i].sprite = lifeSprite;
            lifeImages[i].color = Color.White;
        }
    }

    public void OnRefillButtonPressed()
    {
        var manager = PuzzleMatchManager.instance;
        if (manager != null && StoredKeys.NumLives.Get() >= manager.gameConfig.maxLives)
        {
            DisableRefillButton();
            return;
        }
        if (manager?.livesSystem is { } livesSystem && StoredKeys.NumCoins.Get() >= manager.gameConfig.livesRefillCost)
        {
            livesSystem.RefillLives();
            lifeParticles?.Play();
            SoundManager.instance?.PlaySound(RefillSound);
            DisableRefillButton();
            return;
        }
        // Too few coins: nothing is bought; the popup says why and stays.
        SoundManager.instance?.PlaySound(CloseSound);
        priceButton?.SayNotEnoughCoins();
        if (MapCoinVideo() != null) freeCoinsButton?.SceneObject.SetActive(true);
    }

    /// <summary>The map's coin video button when its video can be watched now; null elsewhere.</summary>
    private Ads.RewardedAdButton? MapCoinVideo()
    {
        var button = (parentScene as Mosswick.Game.Scenes.LevelScene)?.rewardedAdButton?.GetComponent<Ads.RewardedAdButton>();
        return button != null && button.IsAvailable ? button : null;
    }

    /// <summary>Goes for the coin video instead: the popup closes and the map's video plays.</summary>
    public void OnFreeCoinsButtonPressed()
    {
        if (IsClosing) return;
        var video = MapCoinVideo();
        Close();
        video?.ShowRewardedAd();
    }

    public void OnCloseButtonPressed() => Close();

    /// <summary>Shows the grey button picture and stops taking presses.</summary>
    public void DisableRefillButton()
    {
        // Grey for full lives, not for the price: no red price and no notice.
        priceButton?.Show(0, 0);
        priceButton = null;
        if (refillButtonImage != null)
        {
            refillButtonImage.sprite = refillButtonDisabledSprite;
            refillButtonImage.color = refillButtonDisabledSprite != null ? Color.White : DisabledGrey;
            refillButtonImage.type = refillButtonDisabledSprite != null && !refillButtonDisabledSprite.Border.IsZero ? ImageType.Sliced : ImageType.Simple;
        }
        if (refillButton != null) refillButton.interactable = false;
        freeCoinsButton?.SceneObject.SetActive(false);
    }
}

/// <summary>
/// A short burst of pictures flying out of the object's centre and fading, for UI (a canvas has
/// no world particles). Each piece removes itself when its flight ends.
/// </summary>
public sealed class UiBurst : Component
{
    public Sprite? sprite;
    public Color fallbackColor = new(0.95f, 0.3f, 0.4f);
    public int count = 14;
    public float distance = 300f;
    public float seconds = 0.7f;
    public float pieceSize = 70f;

    /// <summary>Pieces still flying.</summary>
    public int AliveCount { get; private set; }

    public void Play()
    {
        var tweens = Engine.Tweens;
        var random = Engine.EffectsRandom;
        for (var i = 0; i < count; i++)
        {
            var piece = UiKit.Node("Piece", SceneObject, new Vector2(pieceSize, pieceSize));
            var image = piece.AddComponent<Image>();
            image.sprite = sprite;
            image.color = sprite != null ? Color.White : fallbackColor;
            image.raycastTarget = false;
            var angle = random.Range(0f, MathF.PI * 2f);
            var reach = distance * random.Range(0.55f, 1f);
            var scale = random.Range(0.6f, 1.1f);
            piece.LocalScale = new Vector3(scale, scale, 1f);
            AliveCount++;
            tweens.AnchoredMove(piece, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach, seconds).SetEase(Ease.OutCubic);
            tweens.Value(1f, 0f, seconds, a => image.color = image.color.WithAlpha(a), piece).SetEase(Ease.InQuad).OnComplete(() =>
            {
                AliveCount--;
                SceneObject.Destroy(piece);
            });
        }
    }
}
