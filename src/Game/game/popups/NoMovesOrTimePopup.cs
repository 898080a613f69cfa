using System.Globalization;
using System.Numerics;
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>
/// Shown when the moves or the time ran out: a continuation for coins (moves or seconds) on a
/// price ladder that rises with each one bought in the match, or for a rewarded
/// video where the policy allows it. It is a decision: Esc asks whether to give up.
/// </summary>
public class NoMovesOrTimePopup : Popup
{
    public const float HeightWithAds = 1328f;
    public const float HeightWithoutAds = 1000f;
    public const string GiveUpTitle = "Give up?";
    public const string GiveUpQuestion = "You will lose a life!";
    public const string GiveUpLabel = "Give up";
    public const string KeepPlayingLabel = "Keep playing";
    public const string NotEnoughCoinsWatchText = "Not enough coins: watch the video below";

    public Text? numCoinsText;
    public SceneObject? movesGroup;
    public SceneObject? timeGroup;
    public Text? title1Text;
    public Text? title2Text;
    public Text? numExtraMovesText;
    /// <summary>The seconds a time continuation adds ("+20s").</summary>
    public Text? numExtraTimeText;
    public Text? costText;
    public ParticleBurst? coinParticles;
    public SceneObject? adsButton;
    public SceneObject? adsDesc;
    public RectTransform? contentRect;
    public GameScene? gameScene;
    /// <summary>Greys the buy button while the coins held do not cover the price.</summary>
    public CoinPriceButton? priceButton;
    /// <summary>The price stage: continuations bought in this match.</summary>
    public int stage;

    private AdsManager? _ads;
    private bool _decided;

    /// <summary>Whether a video is offered is decided once, here.</summary>
    protected override void Awake()
    {
        base.Awake();
        _ads = EndOfMatchServices.AdsManager;
        DecideAdOffer();
        if (_ads != null) _ads.onShowed += OnShowed;
    }

    /// <summary>True when the popup offers a video continuation.</summary>
    public bool AdOffered { get; private set; }

    /// <summary>Shows the advert row and makes the panel tall when a turn video can be shown now.</summary>
    public void DecideAdOffer()
    {
        AdOffered = _ads != null && _ads.canShow(AdsType.turn);
        adsButton?.SetActive(AdOffered);
        adsDesc?.SetActive(AdOffered);
        if (contentRect != null)
            contentRect.sizeDelta = new Vector2(contentRect.sizeDelta.X, AdOffered ? HeightWithAds : HeightWithoutAds);
    }

    protected override void OnDestroy()
    {
        if (_ads != null) _ads.onShowed -= OnShowed;
        _ads = null;
    }

    protected override void Start()
    {
        base.Start();
        if (numCoinsText != null) numCoinsText.text = StoredKeys.NumCoins.Get().ToString("N0", CultureInfo.InvariantCulture);
        ShowAffordable();
    }

    private void ShowAffordable() => priceButton?.Show(Price, StoredKeys.NumCoins.Get());

    public void SetGameScene(GameScene scene)
    {
        gameScene = scene;
        stage = StoredKeys.TurnsStage.Get();
        var config = scene.gameConfig;
        if (scene.level.limitType == LimitType.Time)
        {
            movesGroup?.SetActive(false);
            SetText(title1Text, "Out of time!");
            SetText(title2Text, string.Format(CultureInfo.InvariantCulture, "Add +{0} extra seconds to continue.", config.numExtraTime));
            SetText(costText, Price.ToString(CultureInfo.InvariantCulture));
            SetText(numExtraTimeText, string.Format(CultureInfo.InvariantCulture, "+{0}s", config.numExtraTime));
        }
        else
        {
            timeGroup?.SetActive(false);
            SetText(title1Text, "Out of moves!");
            SetText(title2Text, string.Format(CultureInfo.InvariantCulture, "Add +{0} extra moves to continue.", config.numExtraMoves));
            SetText(costText, Price.ToString(CultureInfo.InvariantCulture));
            SetText(numExtraMovesText, string.Format(CultureInfo.InvariantCulture, "+{0}", config.numExtraMoves));
        }
        ShowAffordable();
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>What the next continuation costs at this stage, on the moves or the time ladder.</summary>
    public int Price
    {
        get
        {
            var config = gameScene?.gameConfig;
            if (config == null) return 0;
            return gameScene!.level.limitType == LimitType.Time ? config.GetTimePriceByStage(stage) : config.GetPriceByStage(stage);
        }
    }

    /// <summary>
    /// Buys the continuation with coins: extra moves, or extra seconds on a time level. Each one
    /// bought raises the match's stage, so the next costs more.
    /// </summary>
    public void OnPlayButtonPressed()
    {
        var scene = gameScene;
        if (scene == null || _decided || IsClosing) return;
        var price = Price;
        if (StoredKeys.NumCoins.Get() < price)
        {
            EndOfMatchServices.PlaySound("Button");
            priceButton?.SayNotEnoughCoins(AdOffered ? NotEnoughCoinsWatchText : CoinPriceButton.NotEnoughCoinsText);
            return;
        }
        _decided = true;
        EndOfMatchServices.SpendCoins(price);
        coinParticles?.Emit(coinParticles.count);
        EndOfMatchServices.PlaySound("CoinsPopButton");
        Close();
        scene.Continue();
        stage++;
        StoredKeys.TurnsStage.Set(stage);
        EndOfMatchServices.Statistics?.StatsBuyMoves(price, scene.level.id);
    }

    public void OnAdsButtonPressed()
    {
        if (_decided || IsClosing) return;
        var ads = EndOfMatchServices.AdsManager;
        if (ads != null && ads.canShow(AdsType.turn)) ads.show(AdsType.turn);
    }

    public void OnShowed(bool isFinished, AdsType adsType)
    {
        if (adsType != AdsType.turn || !isFinished || _decided) return;
        _decided = true;
        EndOfMatchServices.AdsManager?.increment(AdsType.turn);
        Close();
        gameScene?.AdsContinue();
    }

    public void OnExitButtonPressed()
    {
        if (_decided || IsClosing) return;
        _decided = true;
        Close();
        if (gameScene != null) EndOfMatchFlow.Of(gameScene)?.OpenLosePopup();
    }

    /// <summary>
    /// Esc asks first, as quitting from the settings does: giving up costs a life, and closing
    /// alone would strand a finished board.
    /// </summary>
    public override void Dismiss()
    {
        if (_decided || IsClosing || parentScene == null) return;
        parentScene.OpenPopup<ConfirmPopup>(ConfirmPopupTemplate.Path, question =>
            question.Ask(GiveUpTitle, GiveUpQuestion, GiveUpLabel, OnExitButtonPressed, KeepPlayingLabel));
    }
}
