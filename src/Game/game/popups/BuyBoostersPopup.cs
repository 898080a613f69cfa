/*
 * Sells a pack of one booster kind for the player's stored coins while a match is open. SetBooster
 * has to run first: it fills the texts, picture and price, and keeps the pressed button, without
 * which a buy press does nothing. OnBuyButtonPressed either refuses and stays open, or closes the
 * popup, takes the coins, stores the new count and then tells the button and the listener. Amounts
 * and prices come from the game configuration, coins and counts from StoredKeys.
 */
using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;
using Mosswick.Game.UI;

namespace Mosswick.Game.Popups;

/// <summary>Sells a pack of one booster kind for coins; a purchase puts the match in booster mode.</summary>
public class BuyBoostersPopup : Popup
{
    public Sprite? horizontalBombSprite, verticalBombSprite, dynamiteSprite, colorBombSprite;
    public Text? boosterNameText, boosterDescriptionText;
    public Image? boosterImage;
    public Text? boosterAmountText, boosterCostText;
    public Text? numCoinsText;
    public ParticleBurst? coinParticles;
    public BuyBoosterButton? buyButton;
    public CoinPriceButton? priceButton;
    public Action<BuyBoosterButton>? buyListener;

    protected override void Start()
    {
        base.Start();
        if (numCoinsText != null) numCoinsText.text = StoredKeys.NumCoins.Get().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The colour bomb is the default arm, so a kind without an arm of its own is described as one;
    /// the picture choice in SetBooster falls back the same way.
    /// </summary>
    public static (string Name, string Description) Describe(BoosterType type) => type switch
    {
        BoosterType.HorizontalBomb => ("Horizontal bomb", "Destroys all the blocks in the same row."),
        BoosterType.VerticalBomb => ("Vertical bomb", "Destroys all the blocks in the same column."),
        BoosterType.Dynamite => ("Dynamite", "Destroys all the adjacent blocks."),
        _ => ("Color bomb", "Destroys all the blocks of the same random color."),
    };

    /// <summary>
    /// The match's own configuration wins, then the manager's; with neither, a new default one
    /// keeps the lookups free of null.
    /// </summary>
    private GameConfiguration Config => (parentScene as GameScene)?.gameConfig ?? PuzzleMatchManager.instance?.gameConfig ?? new GameConfiguration();

    public void SetBooster(BuyBoosterButton button)
    {
        buyButton = button;
        var type = button.boosterType;
        var (name, description) = Describe(type);
        if (boosterNameText != null) boosterNameText.text = name;
        if (boosterDescriptionText != null) boosterDescriptionText.text = description;
        if (boosterImage != null)
        {
            var sprite = type switch
            {
                BoosterType.HorizontalBomb => horizontalBombSprite,
                BoosterType.VerticalBomb => verticalBombSprite,
                BoosterType.Dynamite => dynamiteSprite,
                _ => colorBombSprite,
            };
            // Without a sprite for the kind the image keeps its present look; white shows the
            // sprite in its own colours.
            if (sprite != null) { boosterImage.sprite = sprite; boosterImage.color = Color.White; }
        }
        var config = Config;
        // A kind missing from the tables reads as 0, both here and in the purchase.
        if (boosterAmountText != null) boosterAmountText.text = config.ingameBoosterAmount.GetValueOrDefault(type).ToString(CultureInfo.InvariantCulture);
        if (boosterCostText != null) boosterCostText.text = config.ingameBoosterCost.GetValueOrDefault(type).ToString(CultureInfo.InvariantCulture);
        priceButton?.Show(config.ingameBoosterCost.GetValueOrDefault(type), StoredKeys.NumCoins.Get());
    }

    public void SetBuyListener(Action<BuyBoosterButton> listener) => buyListener = listener;

    public void OnBuyButtonPressed()
    {
        var button = buyButton;
        if (button == null) return;
        var key = StoredKeys.NumBoosters(button.boosterType);
        var count = key.Get();
        var match = parentScene as GameScene;
        var config = Config;
        var cost = config.ingameBoosterCost.GetValueOrDefault(button.boosterType);
        // Coins equal to the price are enough: at a cost of 100, 100 coins buy and 99 do not.
        // Outside a match this test is skipped, as nothing is sold there.
        if (match != null && cost > StoredKeys.NumCoins.Get())
        {
            // Nothing is bought; the popup says why and stays.
            EndOfMatchServices.PlaySound("Button");
            priceButton?.SayNotEnoughCoins();
            return;
        }
        Close();
        // Outside a match the press only closes the popup: no coins are taken and no boosters
        // given.
        if (match == null) return;
        EndOfMatchServices.SpendCoins(cost);
        coinParticles?.Emit(coinParticles.count);
        EndOfMatchServices.PlaySound("CoinsPopButton");
        // Adds the pack to the count read at the top, so 2 held and a pack of 3 give 5.
        var total = Mosswick.Core.SaturatingMath.Add(count, config.ingameBoosterAmount.GetValueOrDefault(button.boosterType));
        key.Set(total);
        button.UpdateAmount(total);
        // Runs after the new count is stored and shown, so a listener that reads either sees the
        // pack included.
        buyListener?.Invoke(button);
        EndOfMatchServices.Statistics?.StatsBuyBooster(button.boosterType.ToString(), cost, match.level.id);
    }
}
