/*
 * Builds the object tree of the lives refill popup in code and registers it with the resource
 * store under Path. Build makes the panel and its widgets first, then adds the BuyLivesPopup
 * component, hands it the references it works with and connects the buttons to its handlers. Texts
 * that depend on the player or the configuration start empty and are filled by the component at
 * run time.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>
/// The refill popup's template: a white panel with a red header, a row of five hearts, the
/// countdown to the next life and a green refill button showing the price in coins.
/// </summary>
public static class BuyLivesPopupTemplate
{
    public const string Path = "Popups/BuyLivesPopup";
    public const string Title = "More lives";
    public const string NextLifeLabel = "Next life in";
    public const string RefillLabel = "Refill";
    public const string FreeCoinsLabel = "Free coins";
    public static readonly Vector2 PanelSize = new(900, 980);

    private static readonly Color HeaderColor = new(0.93f, 0.33f, 0.42f);
    private static readonly Color HeartFallback = new(0.85f, 0.8f, 0.82f);

    public static void Register(ResourceStore resources) => resources.RegisterTemplate(Path, Build);

    public static SceneObject Build()
    {
        var root = UiKit.PopupRoot("BuyLivesPopup");
        var panel = UiKit.PopupPanel(root, PanelSize, HeaderColor, Title, out _);

        var hearts = UiKit.Node("Hearts", panel, new Vector2(760, 150), new Vector2(0, 200));
        var lifeImages = new List<Image>();
        // Hearts are 150 apart around the centre, at x = -300, -150, 0, 150 and 300; being 128
        // wide, they span 728 of the row's 760. The list runs left to right, which is the order
        // UpdateLifeSprites fills them in.
        for (var i = 0; i < BuyLivesPopup.ShownHearts; i++)
            lifeImages.Add(UiKit.Image(hearts, $"Heart{i + 1}", ArtNames.IconHeartEmpty, HeartFallback, new Vector2(128, 128), new Vector2(-300 + i * 150, 0)));

        var nextLife = UiKit.Label(panel, "NextLifeLabel", NextLifeLabel, 48, UiKit.Ink, new Vector2(700, 70), new Vector2(0, 50));
        var time = UiKit.Label(panel, "TimeToNextLife", "", 84, UiKit.Ink, new Vector2(700, 110), new Vector2(0, -40));

        // The button's own text stays empty because the label, coin and price are placed on it
        // separately below.
        var refill = UiKit.Button(panel, "RefillButton", ArtNames.ButtonGreen, Palette.GreenTint, "", new Vector2(560, 170), new Vector2(0, -270));
        var refillObject = refill.SceneObject;
        UiKit.Label(refillObject, "Label", RefillLabel, 64, Color.White, new Vector2(260, 120), new Vector2(-110, 0), outline: 4f);
        UiKit.Image(refillObject, "Coin", ArtNames.IconCoin, Palette.GoldTint, new Vector2(80, 80), new Vector2(70, 0));
        var cost = UiKit.Label(refillObject, "Cost", "", 64, Color.White, new Vector2(160, 120), new Vector2(180, 0), outline: 4f);

        var close = UiKit.CloseButton(panel, PanelSize);

        // Play adds its pieces under this node, so the burst flies out from the middle of the
        // heart row.
        var burstObject = UiKit.Node("LifeParticles", hearts, new Vector2(10, 10));
        var burst = burstObject.AddComponent<UiBurst>();
        burst.sprite = UiKit.ArtSprite(ArtNames.IconHeart);

        var popup = root.AddComponent<BuyLivesPopup>();
        popup.lifeSprite = UiKit.ArtSprite(ArtNames.IconHeart);
        popup.lifeImages = lifeImages;
        popup.timeToNextLifeText = time;
        popup.nextLifeLabelText = nextLife;
        popup.refillCostText = cost;
        popup.lifeParticles = burst;
        popup.refillButton = refill;
        // The picture on the button's own object, which DisableRefillButton swaps for the grey
        // one; the coin on top is a separate image and stays.
        popup.refillButtonImage = refillObject.GetComponent<Image>();
        popup.refillButtonDisabledSprite = UiKit.ArtSprite(ArtNames.ButtonGrey);
        popup.priceButton = CoinPriceButton.Attach(refill, cost, panel, new Vector2(0, -140));
        // Made after the component because its handler is passed in right here. The popup's Start
        // hides it, and a refill press without enough coins can show it.
        popup.freeCoinsButton = UiKit.Button(panel, "FreeCoinsButton", ArtNames.ButtonPurple, Palette.PurpleTint, FreeCoinsLabel,
            new Vector2(420, 110), new Vector2(0, -420), popup.OnFreeCoinsButtonPressed);
        // Connected only now, since both buttons were created before the popup component existed.
        refill.onClick.AddListener(popup.OnRefillButtonPressed);
        close.onClick.AddListener(popup.OnCloseButtonPressed);
        return root;
    }
}
