/*
 * Builds the win, lose, out-of-moves, in-match settings, quit and buy-boosters popups as object
 * trees, and registers each builder under its popup's path. Register is the entry point; the
 * builders are independent and share just constant colours and sizes. Each one makes a root and a
 * panel, adds the popup component, passes its methods to the buttons and stores the texts and
 * images in its fields. The component has to exist before the buttons that call it. Texts that
 * depend on the match are left empty for the popup to fill.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>
/// Templates of the popups that end a match and of the two opened during one: white panels with
/// a coloured header band, the shared buttons, and leave buttons wired to a scene transition.
/// </summary>
public static class EndOfMatchTemplates
{
    /// <summary>
    /// The scene that the win, lose and quit popups' transitions load. EndGamePopup falls back to
    /// its own constant of the same name when it has no transition, so a rename has to change both.
    /// </summary>
    public const string MapScene = "LevelScene";
    public static readonly Vector2 EndPanelSize = new(920, 1200);
    public const float LosePanelHeight = 880;
    public const float NoMovesWidth = 920f;

    private static readonly Color PanelColor = new(1f, 0.99f, 0.97f);
    private static readonly Color Green = new(0.36f, 0.79f, 0.23f);
    private static readonly Color Orange = new(1f, 0.6f, 0.2f);
    private static readonly Color Blue = new(0.23f, 0.61f, 0.94f);
    private static readonly Color Red = new(0.93f, 0.33f, 0.42f);
    private static readonly Color Purple = new(0.6f, 0.4f, 0.9f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// EndOfMatchSetup.AttachToMatch calls this when the win popup's path has no template and
    /// checks no other path, so a template needed in a match belongs here. The confirm and
    /// advert-reward templates are registered just when absent, which keeps one that is already
    /// there.
    /// </summary>
    public static void Register(ResourceStore resources)
    {
        resources.RegisterTemplate(EndOfMatchFlow.WinPopupPath, BuildWin);
        resources.RegisterTemplate(EndOfMatchFlow.LosePopupPath, BuildLose);
        resources.RegisterTemplate(EndOfMatchFlow.NoMovesOrTimePopupPath, BuildNoMovesOrTime);
        resources.RegisterTemplate(EndOfMatchFlow.InGameSettingsPopupPath, BuildInGameSettings);
        resources.RegisterTemplate(EndOfMatchFlow.ExitGamePopupPath, BuildExitGame);
        // Esc over "Out of moves!" asks with it.
        if (!resources.HasTemplate(ConfirmPopupTemplate.Path)) ConfirmPopupTemplate.Register(resources);
        resources.RegisterTemplate(InGameBoosters.BuyBoostersPopupPath, BuildBuyBoosters);
        // The map advert's reward is an alert under its own name.
        if (!resources.HasTemplate(Ads.RewardedAdButton.AdRewardPopupPath))
            AlertPopupTemplate.Register(resources, Ads.RewardedAdButton.AdRewardPopupPath, "AdRewardPopup", coinIcon: true);
    }

    /// <summary>
    /// Offsets count from the panel's centre, so size.Y / 2 - 80 puts the middle of the 150 high
    /// band 80 below the top edge, with a margin of 5 above it. The title comes back through
    /// titleText for a popup that sets it later, as in BuildBuyBoosters; the other callers discard
    /// it.
    /// </summary>
    private static SceneObject Panel(SceneObject root, Vector2 size, string title, Color header, out Text titleText)
    {
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, PanelColor, size, raycastTarget: true).SceneObject;
        var band = UiKit.Image(panel, "Header", ArtNames.PanelHeader, header, new Vector2(size.X - 40, 150), new Vector2(0, size.Y / 2 - 80)).SceneObject;
        titleText = UiKit.Label(band, "Title", title, 72, Color.White, new Vector2(size.X - 200, 130), outline: 5f);
        return panel;
    }

    /// <summary>
    /// The centre lies 40 in from the top right corner, so the 110 button sticks out 15 past both
    /// edges. It gets a letter X as its caption just when the art has no sprite.
    /// </summary>
    private static AnimatedButton CloseButton(SceneObject panel, Vector2 size, Action onClick) =>
        UiKit.Button(panel, "CloseButton", ArtNames.ButtonClose, Red, UiKit.ArtSprite(ArtNames.ButtonClose) == null ? "X" : "",
            new Vector2(110, 110), new Vector2(size.X / 2 - 40, size.Y / 2 - 40), onClick);

    // ---- win and lose ----

    private static T BuildEnd<T>(string name, string title, Color header, bool win) where T : EndGamePopup, new()
    {
        // A lose shows no stars, score or coins, so its panel is shorter: the rows above the goals come
        // down with its top, the buttons up with its foot, and the goal results keep the middle.
        var size = win ? EndPanelSize : new Vector2(EndPanelSize.X, LosePanelHeight);
        // Zero for a win. For a lose it is (880 - 1200) / 2 = -160: the caption goes from 400 to
        // 240 and the buttons from -480 to -320, so they keep their 200 from the top edge and 120
        // from the foot.
        var lift = (size.Y - EndPanelSize.Y) / 2f;
        var root = UiKit.PopupRoot(name);
        // Where "Map", the × and Esc lead.
        var transition = root.AddComponent<SceneTransition>();
        transition.scene = MapScene;
        var panel = Panel(root, size, title, header, out _);
        UiKit.Label(panel, "LevelCaption", "Level", 50, UiKit.Ink, new Vector2(300, 70), new Vector2(0, 400 + lift));
        var levelText = UiKit.Label(panel, "LevelText", "", 110, UiKit.Ink, new Vector2(300, 130), new Vector2(0, 300 + lift));

        // Slots run from left to right and are filled for a win alone; they end up in
        // WinPopup.stars, which the flow passes to UiKit.ShowEarnedStars.
        var starImages = new Image?[3];
        if (win)
        {
            for (var i = 0; i < 3; i++)
                starImages[i] = UiKit.Image(panel, "Star" + (i + 1), ArtNames.IconStarEmpty, Gold, new Vector2(170, 170), new Vector2((i - 1) * 200, i == 1 ? 170 : 140));
        }
        var scoreText = UiKit.Label(panel, "ScoreText", "", 50, UiKit.Ink, new Vector2(600, 60), new Vector2(0, 40));
        // Stays hidden on both popups, as SetScore writes nothing to it.
        scoreText.SceneObject.SetActive(false);
        // Without stars or coins the lose popup's goal results take the middle of the panel.
        var goalGroup = UiKit.Node("GoalGroup", panel, new Vector2(800, 170), new Vector2(0, win ? -40 : -80));

        // SetCoins shows this row and the number inside it together, once the amount is at least
        // 1. The icon is a child of the row, so it hides with it.
        var coinRow = UiKit.Node("CoinRow", panel, new Vector2(500, 120), new Vector2(0, -210));
        UiKit.Image(coinRow, "CoinIcon", ArtNames.IconCoin, Gold, new Vector2(100, 100), new Vector2(-90, 0));
        var coinsText = UiKit.Label(coinRow, "CoinsText", "", 80, UiKit.Ink, new Vector2(260, 110), new Vector2(80, 0));
        // Shown by SetCoins when there are coins; a lose has none.
        coinRow.SetActive(false);

        // Added before the buttons, because their click handlers are methods of this instance.
        // EndGamePopup's own Awake code subscribes to the ad service and reads none of the fields
        // set below.
        var popup = root.AddComponent<T>();
        popup.levelText = levelText;
        popup.scoreText = scoreText;
        popup.goalGroup = goalGroup;
        popup.coinsText = coinsText;
        popup.coinRow = coinRow;
        popup.mapTransition = transition;

        UiKit.Button(panel, "ReplayButton", ArtNames.ButtonOrange, Orange, "Replay", new Vector2(380, 140), new Vector2(-210, -480 - lift), popup.OnReplayButtonPressed);
        UiKit.Button(panel, "MapButton", ArtNames.ButtonGreen, Green, "Map", new Vector2(380, 140), new Vector2(210, -480 - lift), popup.OnMapButtonPressed);
        if (win)
        {
            popup.x2Button = UiKit.Button(panel, "X2Button", ArtNames.ButtonPurple, Purple, "x2 coins", new Vector2(460, 130), new Vector2(0, -340), popup.X2ButtonPressed).SceneObject;
            // Ties the button to the doubleRewards step, which WinPopup.SetLevel can start on
            // level 1.
            TutorialSetup.Mark(popup.x2Button, TutorialStep.doubleRewards);
            // C# has no direct cast from the type parameter T to WinPopup, hence the step through
            // EndGamePopup. It throws if win is true for another popup type, so the flag and T
            // must agree, as they do in BuildWin.
            var w = (WinPopup)(EndGamePopup)popup;
            w.stars = starImages;
            w.disabledStarSprite = UiKit.ArtSprite(ArtNames.IconStarEmpty);
        }
        CloseButton(panel, size, popup.OnMapButtonPressed);
        return popup;
    }

    public static SceneObject BuildWin() => BuildEnd<WinPopup>("WinPopup", "Level complete!", Green, win: true).SceneObject;
    public static SceneObject BuildLose() => BuildEnd<LosePopup>("LosePopup", "Level failed", Red, win: false).SceneObject;

    // ---- out of moves or time ----

    public static SceneObject BuildNoMovesOrTime()
    {
        var root = UiKit.PopupRoot("NoMovesOrTimePopup");
        var size = new Vector2(NoMovesWidth, NoMovesOrTimePopup.HeightWithAds);
        // The Panel helper is not used here because it places the header from the panel's centre,
        // which would be wrong once the height changes. The band below hangs from Top instead, at
        // the same 80 under the edge.
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, PanelColor, size, raycastTarget: true).SceneObject;
        // Everything is laid out from the panel's top, so a shorter panel only loses the advert row.
        var top = UiKit.Node("Top", panel, new Vector2(size.X, 0), Vector2.Zero);
        // Pinned to the middle of the top edge with zero height, so a child's y is its distance
        // below that edge: the header's centre is at -80, the buy button's at -730.
        top.RectTransform!.Pin(new Vector2(0.5f, 1f), Vector2.Zero);

        var band = UiKit.Image(top, "Header", ArtNames.PanelHeader, Orange, new Vector2(size.X - 40, 150), new Vector2(0, -80)).SceneObject;
        var title1 = UiKit.Label(band, "Title1", "", 72, Color.White, new Vector2(size.X - 200, 130), outline: 5f);
        var title2 = UiKit.Label(top, "Title2", "", 50, UiKit.Ink, new Vector2(size.X - 120, 140), new Vector2(0, -240));

        var coinBar = UiKit.Node("CoinBar", top, new Vector2(400, 100), new Vector2(0, -360));
        UiKit.Image(coinBar, "CoinIcon", ArtNames.IconCoin, Gold, new Vector2(80, 80), new Vector2(-120, 0));
        var numCoins = UiKit.Label(coinBar, "NumCoins", "", 60, UiKit.Ink, new Vector2(260, 90), new Vector2(50, 0));

        // The moves and time groups share the spot at -530, so showing both would draw one number
        // over the other.
        var movesGroup = UiKit.Node("MovesGroup", top, new Vector2(400, 200), new Vector2(0, -530));
        var extraMoves = UiKit.Label(movesGroup, "NumExtraMoves", "", 130, Orange, new Vector2(400, 180), outline: 5f);
        var timeGroup = UiKit.Node("TimeGroup", top, new Vector2(400, 200), new Vector2(0, -530));
        var extraTime = UiKit.Label(timeGroup, "NumExtraTime", "", 130, Orange, new Vector2(400, 180), outline: 5f);

        var popup = root.AddComponent<NoMovesOrTimePopup>();
        var buy = UiKit.Button(top, "PlayButton", ArtNames.ButtonGreen, Green, "", new Vector2(520, 150), new Vector2(0, -730), popup.OnPlayButtonPressed);
        UiKit.Image(buy.SceneObject, "CoinIcon", ArtNames.IconCoin, Gold, new Vector2(90, 90), new Vector2(-150, 0));
        var cost = UiKit.Label(buy.SceneObject, "Cost", "", 70, Color.White, new Vector2(300, 120), new Vector2(50, 0), outline: 4f);
        popup.priceButton = CoinPriceButton.Attach(buy, cost, top, new Vector2(0, -625), size.X - 80);

        var adsDesc = UiKit.Label(top, "AdsDesc", "Or watch a video for one more move.", 44, UiKit.Ink, new Vector2(size.X - 120, 100), new Vector2(0, -880)).SceneObject;
        var adsButton = UiKit.Button(top, "AdsButton", ArtNames.ButtonPurple, Purple, "Watch", new Vector2(420, 140), new Vector2(0, -1000), popup.OnAdsButtonPressed).SceneObject;

        // The way out sits at the panel's bottom, whatever its height.
        var exit = UiKit.Button(panel, "ExitButton", ArtNames.ButtonRed, Red, "Give up", new Vector2(360, 120), Vector2.Zero, popup.OnExitButtonPressed);
        exit.SceneObject.RectTransform!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 110));

        popup.numCoinsText = numCoins;
        popup.movesGroup = movesGroup;
        popup.timeGroup = timeGroup;
        popup.title1Text = title1;
        popup.title2Text = title2;
        popup.numExtraMovesText = extraMoves;
        popup.numExtraTimeText = extraTime;
        popup.costText = cost;
        popup.adsButton = adsButton;
        popup.adsDesc = adsDesc;
        // A change of this rect's height carries Top along with the upper edge and the "Give up"
        // button with the lower one, since each is pinned to its edge. The field has to be set
        // before DecideAdOffer runs.
        popup.contentRect = panel.RectTransform;
        // Built before Awake decided the height: decide again now the fields are set.
        popup.DecideAdOffer();
        return root;
    }

    // ---- settings and exit during a match ----

    public static SceneObject BuildInGameSettings()
    {
        // This panel gets no close button: InGameSettingsPopup.Start lifts the HUD's settings
        // button above it, and a press there closes the current popup.
        var size = new Vector2(800, 720);
        var root = UiKit.PopupRoot("InGameSettingsPopup");
        var panel = Panel(root, size, "Settings", Blue, out _);
        var popup = root.AddComponent<InGameSettingsPopup>();
        var sound = UiKit.Button(panel, "SoundButton", ArtNames.ButtonBlue, Blue, "", new Vector2(200, 200), new Vector2(-150, 60), popup.OnSoundButtonPressed);
        // ShowSwitches swaps this art for the stored setting's in Start and after each press. It
        // skips a null icon without an error, so a forgotten assignment would show as a picture
        // that never changes.
        popup.soundIcon = UiKit.Image(sound.SceneObject, "Icon", ArtNames.IconSoundOn, Color.White, new Vector2(130, 130));
        var music = UiKit.Button(panel, "MusicButton", ArtNames.ButtonBlue, Blue, "", new Vector2(200, 200), new Vector2(150, 60), popup.OnMusicButtonPressed);
        popup.musicIcon = UiKit.Image(music.SceneObject, "Icon", ArtNames.IconMusicOn, Color.White, new Vector2(130, 130));
        UiKit.Button(panel, "ExitButton", ArtNames.ButtonRed, Red, "Exit", new Vector2(380, 140), new Vector2(0, -220), popup.OnExitButtonPressed);
        popup.soundButton = sound;
        popup.musicButton = music;
        return root;
    }

    /// <summary>
    /// Resume and the cross just close the popup. Quit takes a life unless the match is already
    /// over, then loads the scene named in the transition.
    /// </summary>
    public static SceneObject BuildExitGame()
    {
        var size = new Vector2(860, 760);
        var root = UiKit.PopupRoot("ExitGamePopup");
        // ExitGamePopup's Awake looks for a SceneTransition on its own object when the field is
        // null, so this component goes on before the popup. With none at all, Quit would take the
        // life and load nothing.
        var transition = root.AddComponent<SceneTransition>();
        transition.scene = MapScene;
        var panel = Panel(root, size, "Quit level?", Red, out _);
        UiKit.Label(panel, "Body", "You will lose a life!", 56, UiKit.Ink, new Vector2(size.X - 120, 140), new Vector2(0, 90));
        UiKit.Image(panel, "Heart", ArtNames.IconHeart, Red, new Vector2(130, 130), new Vector2(0, -40));
        var popup = root.AddComponent<ExitGamePopup>();
        popup.sceneTransition = transition;
        UiKit.Button(panel, "ResumeButton", ArtNames.ButtonGreen, Green, "Resume", new Vector2(340, 140), new Vector2(-190, -250), popup.OnResumeButtonPressed);
        UiKit.Button(panel, "ExitButton", ArtNames.ButtonRed, Red, "Quit", new Vector2(340, 140), new Vector2(190, -250), popup.OnExitButtonPressed);
        CloseButton(panel, size, popup.OnCloseButtonPressed);
        return root;
    }

    // ---- buying boosters ----

    public static SceneObject BuildBuyBoosters()
    {
        var size = new Vector2(880, 1000);
        var root = UiKit.PopupRoot("BuyBoostersPopup");
        // The header starts empty and its text object becomes boosterNameText, so the popup can
        // write the booster's name there.
        var panel = Panel(root, size, "", Purple, out var name);
        var popup = root.AddComponent<BuyBoostersPopup>();
        popup.boosterNameText = name;
        popup.horizontalBombSprite = UiKit.ArtSprite(ArtNames.BoosterHorizontal);
        popup.verticalBombSprite = UiKit.ArtSprite(ArtNames.BoosterVertical);
        popup.dynamiteSprite = UiKit.ArtSprite(ArtNames.BoosterDynamite);
        popup.colorBombSprite = UiKit.ArtSprite(ArtNames.BoosterColorBomb);
        popup.boosterImage = UiKit.Image(panel, "BoosterImage", null, Orange, new Vector2(240, 240), new Vector2(0, 200));
        popup.boosterAmountText = UiKit.Label(popup.boosterImage.SceneObject, "Amount", "", 64, Color.White, new Vector2(120, 80), new Vector2(100, -100), outline: 5f);
        popup.boosterDescriptionText = UiKit.Label(panel, "Description", "", 48, UiKit.Ink, new Vector2(size.X - 120, 150), new Vector2(0, -10));
        var coinBar = UiKit.Node("CoinBar", panel, new Vector2(400, 90), new Vector2(0, -150));
        UiKit.Image(coinBar, "CoinIcon", ArtNames.IconCoin, Gold, new Vector2(70, 70), new Vector2(-110, 0));
        popup.numCoinsText = UiKit.Label(coinBar, "NumCoins", "", 54, UiKit.Ink, new Vector2(240, 80), new Vector2(40, 0));
        var buy = UiKit.Button(panel, "BuyButton", ArtNames.ButtonGreen, Green, "", new Vector2(460, 150), new Vector2(0, -330), popup.OnBuyButtonPressed);
        UiKit.Image(buy.SceneObject, "CoinIcon", ArtNames.IconCoin, Gold, new Vector2(90, 90), new Vector2(-130, 0));
        popup.boosterCostText = UiKit.Label(buy.SceneObject, "Cost", "", 66, Color.White, new Vector2(260, 120), new Vector2(50, 0), outline: 4f);
        // The offset counts from the panel's centre and falls between the button's lower edge, at
        // -330 - 75 = -405, and the panel's foot at -500.
        popup.priceButton = CoinPriceButton.Attach(buy, popup.boosterCostText, panel, new Vector2(0, -450), size.X - 80);
        CloseButton(panel, size, popup.Close);
        return root;
    }
}
