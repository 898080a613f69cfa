/*
 * Drives the booster buttons of a running match: placing a dynamite from stock, cancelling, and
 * buying a pack when the stock is empty. Start seeds the dynamite stock and returns the harness
 * with the scene's InGameBoosters; a button press then enters booster mode or opens the shop, and
 * Tap picks the cell. The tests compare the stored stock and coins with the button, panel and
 * board state.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.EndOfMatch;

public class InGameBoosterTests
{
    /// <summary>
    /// No letter has the same letter beside, above or below it, so the board offers no pair of
    /// equal neighbours. The starred centre cell is the iced one.
    /// </summary>
    private const string Board = "R Y G\nB R* Y\nG B R";

    /// <summary>
    /// The level is edited before the match is built from it. The extra seed runs after the stock
    /// is written, so it can add keys or replace that stock.
    /// </summary>
    private static (EndHarness H, InGameBoosters B) Start(int dynamites, Action<Level>? edit = null, Action<MemorySettingsStore>? seed = null)
    {
        var level = LevelFixtures.Board(Board, limit: 10);
        edit?.Invoke(level);
        var h = EndHarness.Start(level, seed: s => { s.SetInt("num_boosters_2", dynamites); seed?.Invoke(s); });
        return (h, h.Scene.GetComponent<InGameBoosters>()!);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the scene sees the pointer go down before it
    /// comes up.
    /// </summary>
    private static void Tap(EndHarness h, int x, int y)
    {
        var p = h.Scene.CellScreenPoint(x, y);
        h.Host.Press(p);
        h.Host.Frame();
        h.Host.Release(p);
        h.Host.Frame();
    }

    [Fact]
    public void A_level_offering_only_dynamite_shows_one_button()
    {
        var (_, b) = Start(2, l => { foreach (var t in Enum.GetValues<BoosterType>()) l.availableBoosters[t] = t == BoosterType.Dynamite; });
        // Dynamite is the third button, and its stock key ends in 2 because the keys count from
        // zero.
        Assert.Equal([false, false, true, false], b.Buttons.Select(x => x.SceneObject.ActiveSelf));
        Assert.Equal("2", b.buyBooster3Button!.amountText!.text);
        Assert.False(b.buyBooster3Button.moreGroup!.ActiveSelf);
    }

    [Fact]
    public void Placing_a_dynamite_uses_the_stock_and_no_move()
    {
        var (h, b) = Start(1);
        b.OnBooster3ButtonPressed();
        Assert.True(h.Scene.boosterMode);
        h.Host.RunSeconds(0.5f);
        // Half a second covers the panel's fade-in; the 0.3 seconds after the placement cover the
        // fade-out.
        Assert.Equal(1f, b.ingameBoosterPanel!.alpha);
        Assert.True(b.ingameBoosterPanel.blocksRaycasts);

        Tap(h, 0, 0);
        Assert.IsType<Dynamite>(h.Scene.tileEntities[0]!.GetComponent<TileEntity>());
        Assert.Equal(0, h.Store.GetInt("num_boosters_2"));
        Assert.True(b.buyBooster3Button!.moreGroup!.ActiveSelf);
        Assert.False(b.buyBooster3Button.amountGroup!.ActiveSelf);
        Assert.False(h.Scene.boosterMode);
        // The limit is still 10 and the score 0, so placing is no move; the later tap on the
        // dynamite brings the limit to 9.
        Assert.Equal(10, h.Scene.currentLimit);
        Assert.Equal(0, h.Scene.gameState.score);
        Assert.Contains("StatsUseBooster(Dynamite,1)", h.Stats);
        h.Host.RunSeconds(0.3f);
        Assert.Equal(0f, b.ingameBoosterPanel.alpha);
        Assert.False(b.ingameBoosterPanel.blocksRaycasts);

        // The placed dynamite goes off only when tapped, and that costs a move.
        Tap(h, 0, 0);
        Assert.Equal(9, h.Scene.currentLimit);
    }

    [Fact]
    public void An_iced_cell_keeps_booster_mode_and_a_tap_off_the_board_ends_it_for_free()
    {
        var (h, b) = Start(1);
        b.OnBooster3ButtonPressed();
        h.Host.RunSeconds(0.5f);
        Tap(h, 1, 1);
        Assert.True(h.Scene.boosterMode);
        Assert.Equal(1f, b.ingameBoosterPanel!.alpha);
        // On this board, three cells wide, cell (1, 1) has index 1 * 3 + 1 = 4.
        Assert.IsType<Block>(h.Scene.tileEntities[4]!.GetComponent<TileEntity>());
        Assert.Equal(1, h.Store.GetInt("num_boosters_2"));

        var off = h.Scene.CellScreenPoint(0, 0) + new System.Numerics.Vector2(0, 600);
        h.Host.Press(off);
        h.Host.Frame();
        h.Host.Release(off);
        Assert.False(h.Scene.boosterMode);
        Assert.Equal(1, h.Store.GetInt("num_boosters_2"));
        Assert.DoesNotContain(h.Scene.tileEntities, o => o!.GetComponent<TileEntity>() is Booster);
    }

    [Fact]
    public void With_no_stock_the_shop_opens_and_a_purchase_enters_booster_mode()
    {
        // Level id 17 comes back as the last value of the purchase record, and 150 coins pay for
        // one pack of 100 but not for two.
        var (h, b) = Start(0, edit: l => l.id = 17, seed: s => s.SetInt("num_coins", 150));
        b.OnBooster3ButtonPressed();
        Assert.False(h.Scene.boosterMode);
        var shop = h.Open<BuyBoostersPopup>();
        Assert.False(shop.priceButton!.TooDear);
        Assert.Equal("Dynamite", shop.boosterNameText!.text);
        Assert.Equal("Destroys all the adjacent blocks.", shop.boosterDescriptionText!.text);
        Assert.Equal(("1", "100", "150"), (shop.boosterAmountText!.text, shop.boosterCostText!.text, shop.numCoinsText!.text));
        shop.OnBuyButtonPressed();
        Assert.Equal(1, h.Store.GetInt("num_boosters_2"));
        Assert.Equal(50, h.Store.GetInt("num_coins"));
        Assert.True(h.Scene.boosterMode);
        Assert.Same(b.buyBooster3Button, b.currentBoosterButton);
        Assert.Contains("StatsBuyBooster(Dynamite,100,17)", h.Stats);

        // Too poor for a second pack: the buy button is grey with a red price, and a press buys
        // nothing and says why, with the shop left open.
        h.Host.RunSeconds(0.7f);
        b.OnBooster1ButtonPressed();
        var again = h.Open<BuyBoostersPopup>();
        Assert.Equal("Horizontal bomb", again.boosterNameText!.text);
        Assert.True(again.priceButton!.TooDear);
        Assert.Equal(Mosswick.Game.UI.CoinPriceButton.PriceTooDear, again.boosterCostText!.color);
        again.OnBuyButtonPressed();
        // The 50 coins left from 150 - 100 are untouched and no horizontal bomb was added.
        Assert.Equal((0, 50), (h.Store.GetInt("num_boosters_0"), h.Store.GetInt("num_coins")));
        Assert.Contains("Button", h.Sounds);
        Assert.True(again.priceButton.NoticeShown);
        Assert.False(again.IsClosing);
    }
}
