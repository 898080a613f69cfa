/*
 * Tests the two counters at the top of the map, one for lives and one for coins, against the real
 * progress systems of a MapRig. Each bar is built from its template, given the scene and placed,
 * after which it listens to the events of the life or coin system. The tests change lives, coins
 * or time through those systems and read the bar's texts. Both bars must also drop their listeners
 * when destroyed, which is checked by counting listeners before and after.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Tests.Progress;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.MapWidgets;

public sealed class BuyLivesBarTests
{
    /// <summary>
    /// The scene is assigned before placing, because Place already runs a frame; the bar needs it
    /// to open the refill popup.
    /// </summary>
    private static BuyLivesBar MakeBar(MapRig rig)
    {
        var obj = MapWidgetTemplates.BuyLivesBar();
        var bar = obj.GetComponent<BuyLivesBar>()!;
        bar.levelScene = rig.Scene;
        rig.Place(obj);
        return bar;
    }

    [Fact]
    public void At_the_cap_it_reads_full_without_a_plus()
    {
        using var rig = new MapRig();
        var bar = MakeBar(rig);

        Assert.Equal("5", bar.numLivesText!.text);
        Assert.Equal("FULL", bar.timeToNextLifeText!.text);
        Assert.False(bar.plusButton!.ActiveSelf);
        Assert.True(bar.IsSubscribed);
    }

    [Fact]
    public void It_follows_the_countdown_and_turns_full_in_the_frame_the_last_life_comes_back()
    {
        using var rig = new MapRig();
        // The life goes before the bar exists, so the bar has to pick up a countdown that is
        // already running.
        rig.Progress.Lives.RemoveLife();
        var bar = MakeBar(rig);
        // 65 seconds off the full 30 minutes leaves 1735 seconds, shown as 28:55.
        rig.Progress.Advance(65);
        rig.Host.Frame();

        Assert.Equal("4", bar.numLivesText!.text);
        Assert.Equal("28:55", bar.timeToNextLifeText!.text);
        Assert.True(bar.plusButton!.ActiveSelf);

        // A whole interval is more than the 28:55 left, so the fifth life is certain to return in
        // the next frame.
        rig.Progress.Advance(ProgressRig.TimeToNextLife);
        rig.Host.Frame();

        Assert.Equal(5, StoredKeys.NumLives.Get());
        Assert.Equal("5", bar.numLivesText.text);
        Assert.Equal("FULL", bar.timeToNextLifeText.text);
        Assert.False(bar.plusButton.ActiveSelf);
    }

    [Fact]
    public void A_countdown_over_an_hour_shows_minutes_and_seconds_only()
    {
        // 4000 seconds are 1 hour, 6 minutes and 40 seconds; the hour is dropped, leaving 06:40.
        using var rig = new MapRig(timeToNextLife: 4000);
        rig.Progress.Lives.RemoveLife();
        var bar = MakeBar(rig);
        rig.Host.Frame();

        Assert.Equal("06:40", bar.timeToNextLifeText!.text);
    }

    [Fact]
    public void Its_button_opens_the_refill_popup_only_while_lives_are_missing()
    {
        using var rig = new MapRig();
        var bar = MakeBar(rig);

        // With lives at the cap the press must do nothing; the same press after losing one opens
        // the popup.
        rig.Press(bar.SceneObject);
        rig.Host.Frames(3);
        Assert.Empty(rig.OpenPopups());

        rig.Progress.Lives.RemoveLife();
        rig.Press(bar.SceneObject);
        rig.Host.Frames(3);
        Assert.Equal(["BuyLivesPopup"], rig.OpenPopups());
    }

    [Fact]
    public void Destroyed_it_stops_listening()
    {
        using var rig = new MapRig();
        var lives = rig.Progress.Lives;
        // Counts are taken relative to this baseline, so listeners that were there before the bar
        // do not matter.
        var before = (lives.onCountdownUpdated.Count, lives.onCountdownFinished.Count);
        var bar = MakeBar(rig);
        Assert.Equal((before.Item1 + 1, before.Item2 + 1), (lives.onCountdownUpdated.Count, lives.onCountdownFinished.Count));

        SceneObject.Destroy(bar.SceneObject);
        rig.Host.Frame();

        Assert.Equal(before, (lives.onCountdownUpdated.Count, lives.onCountdownFinished.Count));
        Assert.False(bar.IsSubscribed);
        var shown = bar.timeToNextLifeText!.text;
        // Losing a life would change the text of a listening bar from FULL to a countdown, so an
        // unchanged text shows the link is cut.
        lives.RemoveLife();
        rig.Host.Frames(2);
        Assert.Equal(shown, bar.timeToNextLifeText.text);
    }
}

public sealed class BuyCoinsBarTests
{
    /// <summary>
    /// Same order as for the lives bar: scene first, then placing, which runs the first frame.
    /// </summary>
    private static BuyCoinsBar MakeBar(MapRig rig)
    {
        var obj = MapWidgetTemplates.BuyCoinsBar();
        var bar = obj.GetComponent<BuyCoinsBar>()!;
        bar.levelScene = rig.Scene;
        rig.Place(obj);
        return bar;
    }

    [Fact]
    public void It_shows_the_balance_with_separators_and_follows_every_change()
    {
        var store = new MemorySettingsStore();
        store.SetInt("num_coins", 1234);
        using var rig = new MapRig(store);
        var bar = MakeBar(rig);
        Assert.Equal("1,234", bar.numCoinsText!.text);

        // 1,234 plus 999,000 is 1,000,234. Spending 2,000,000 from that stops at 0 and does not go
        // negative.
        rig.Progress.Coins.BuyCoins(999_000);
        Assert.Equal("1,000,234", bar.numCoinsText.text);
        rig.Progress.Coins.SpendCoins(2_000_000);
        Assert.Equal("0", bar.numCoinsText.text);

        // Late coins are held back: the balance and the bar stay at 0 until ApplyLateCoins adds
        // the 50.
        rig.Progress.Coins.LateRewardCoins(50);
        Assert.Equal("0", bar.numCoinsText.text);
        rig.Progress.Coins.ApplyLateCoins();
        Assert.Equal("50", bar.numCoinsText.text);
    }

    [Fact]
    public void Destroyed_it_stops_listening()
    {
        using var rig = new MapRig();
        var coins = rig.Progress.Coins;
        // The baseline is taken before the bar is made, so exactly one listener must come and go
        // with it.
        var before = coins.onCoinsUpdated.Count;
        var bar = MakeBar(rig);
        Assert.Equal(before + 1, coins.onCoinsUpdated.Count);

        SceneObject.Destroy(bar.SceneObject);
        rig.Host.Frame();

        Assert.Equal(before, coins.onCoinsUpdated.Count);
        var shown = bar.numCoinsText!.text;
        coins.BuyCoins(10);
        Assert.Equal(shown, bar.numCoinsText.text);
    }

    [Fact]
    public void Flying_coins_land_on_its_tagged_coin_icon()
    {
        using var rig = new MapRig();
        var bar = MakeBar(rig);
        // Moves the bar away from the centre, so that the screen ranges below can tell a real
        // position from a default one.
        bar.SceneObject.LocalPosition = new Vector3(300f, 850f, 0f);

        var tagged = rig.Loop.FindWithTag("Coin");
        Assert.Same(bar.coinIcon, tagged);
        Assert.Equal(tagged!.Position, bar.CoinTargetPosition);
        // The target is the icon inside the bar, not the bar's own origin.
        Assert.NotEqual(bar.SceneObject.Position, bar.CoinTargetPosition);
        var screen = bar.CoinScreenPoint();
        Assert.Equal(tagged.RectTransform!.ScreenCenter(), screen);
        // Right of centre and near the top of the 1080 × 1920 screen.
        Assert.InRange(screen.X, 540f, 1080f);
        Assert.InRange(screen.Y, 1500f, 1920f);
    }
}
