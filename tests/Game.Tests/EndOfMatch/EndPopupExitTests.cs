/*
 * Plays a small match to a win or to running out of moves, leaves the end popups by button, close
 * button, Esc or a repeated click, and checks the stored lives and coins and the scene reached.
 * Start seeds lives and coins and registers a bare map scene. Win taps the board, while GiveUp
 * goes through RunOutOfMoves and the question that Esc raises, so a test can begin from a popup
 * that is already open. Results are read back from the harness's store and its stats list.
 */
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Platform;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.EndOfMatch;

/// <summary>
/// Every way out of the popups that end a match (their buttons, the ×, Esc, a second click) leads
/// somewhere, and none costs a life or a coin twice.
/// </summary>
public class EndPopupExitTests
{
    // One tap on the reds wins.
    private static Level Winnable() =>
        LevelFixtures.Board("R R Y\nB G Y\nG B R", id: 4, limit: 5, goals: new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 });

    /// <summary>
    /// Five lives at the start make the outcome easy to read: a lost life leaves 4, a win keeps 5.
    /// Coins stay at zero unless a test has to buy something.
    /// </summary>
    private static EndHarness Start(IRewardedVideo? video = null, int coins = 0)
    {
        var h = EndHarness.Start(Winnable(), seed: s => { s.SetInt("num_lives", 5); s.SetInt("num_coins", coins); }, video: video);
        // The map is reduced to one object named MapRoot, so finding that object proves the scene
        // change without building the real map.
        h.Host.Loop.Scenes.Register("LevelScene", () => new SceneObject("MapRoot"));
        return h;
    }

    private static void Escape(EndHarness h)
    {
        h.Host.Loop.Input.PressKey(Key.Escape);
        h.Host.RunSeconds(0.3f);
    }

    private static void Win(EndHarness h)
    {
        // Cell (0, 0) holds the left one of the two touching reds in the top row; clearing the
        // pair meets the goal of 2 at once.
        var tap = h.Scene.CellScreenPoint(0, 0);
        h.Host.Click(tap);
        Assert.True(h.Host.RunUntil(() => h.Top<WinPopup>() != null, 5f), "the win popup did not open");
        h.Host.Frames(2);
    }

    private static void RunOutOfMoves(EndHarness h)
    {
        // Sets the state by hand instead of playing five moves. The match does not count as over
        // yet: IsOver is still false here and turns true only once the player gives up.
        h.Scene.currentLimit = 0;
        h.Scene.gameFinished = true;
        h.Scene.OpenNoMovesOrTimePopup();
        h.Open<NoMovesOrTimePopup>();
    }

    /// <summary>Esc, then "Give up" on the question it asks.</summary>
    private static void GiveUp(EndHarness h)
    {
        RunOutOfMoves(h);
        Escape(h);
        h.Host.Click(h.Open<ConfirmPopup>().SceneObject.FindDescendant("ConfirmButton")!);
        Assert.NotNull(h.Open<LosePopup>());
    }

    [Theory]
    [InlineData(true, "Escape")]
    [InlineData(true, "CloseButton")]
    [InlineData(true, "MapButton")]
    [InlineData(false, "Escape")]
    [InlineData(false, "CloseButton")]
    [InlineData(false, "MapButton")]
    public void Esc_and_the_close_button_leave_an_end_popup_for_the_map_as_Map_does(bool won, string way)
    {
        var h = Start();
        if (won) Win(h);
        else GiveUp(h);
        var popup = h.Scene.currentPopups.Peek();

        if (way == "Escape") Escape(h);
        else
        {
            h.Host.Click(popup.FindDescendant(way)!);
            // Stops 0.15 seconds into the exit, so the Esc below arrives while the popup is still
            // leaving.
            h.Host.RunSeconds(0.15f);
            // A second press (or Esc) while leaving starts nothing new.
            h.Host.Loop.Input.PressKey(Key.Escape);
        }
        h.Host.RunSeconds(0.5f);

        Assert.NotNull(h.Host.Loop.Find("MapRoot"));
        // Giving up takes one life, 5 - 1 = 4, and pays nothing; a win keeps all five and puts 50
        // into late_coins.
        Assert.Equal(won ? 5 : 4, h.Store.GetInt("num_lives"));
        Assert.Equal(won ? 50 : 0, h.Store.GetInt("late_coins"));
    }

    [Fact]
    public void Giving_up_from_the_question_Esc_asks_gives_up_once()
    {
        var h = Start();
        RunOutOfMoves(h);
        // Looked up while this popup is still on top, because Esc puts the question over it and
        // the button is clicked only later, during the closing.
        var giveUp = h.Top<NoMovesOrTimePopup>()!.SceneObject.FindDescendant("ExitButton")!;
        Escape(h);
        var confirm = h.Open<ConfirmPopup>().SceneObject.FindDescendant("ConfirmButton")!;
        h.Host.Click(confirm);
        h.Host.RunSeconds(0.15f);
        // The closing popups' own buttons, clicked during their close animation, decide nothing more.
        h.Host.Click(confirm);
        h.Host.Click(giveUp);
        h.Host.RunSeconds(0.6f);

        Assert.Equal(4, h.Store.GetInt("num_lives"));
        // One fail record together with 4 lives shows that the three clicks counted as a single
        // loss.
        Assert.Single(h.Stats, s => s.StartsWith("StatsFailLevel"));
        Assert.NotNull(h.Top<LosePopup>());
        Assert.Single(h.Scene.currentPopups);
    }

    // coins held (the first continuation costs 90), shown too dear
    [Theory]
    [InlineData(50, true)]
    [InlineData(89, true)]
    [InlineData(90, false)]
    public void The_buy_button_is_grey_with_a_red_price_when_the_coins_do_not_cover_it_and_a_press_says_so(int coins, bool tooDear)
    {
        var config = LevelFixtures.Config();
        // Fixes the price at 90, so 89 is the highest balance that falls short and 90 the lowest
        // that pays.
        config.extraMovesCost = 90;
        var h = EndHarness.Start(Winnable(), seed: s => { s.SetInt("num_lives", 5); s.SetInt("num_coins", coins); }, config: config);
        RunOutOfMoves(h);
        var popup = h.Top<NoMovesOrTimePopup>()!;
        Assert.Equal(90, popup.Price);
        Assert.Equal(tooDear, popup.priceButton!.TooDear);
        Assert.Equal(tooDear, popup.costText!.color == Mosswick.Game.UI.CoinPriceButton.PriceTooDear);
        Assert.Equal(tooDear, popup.priceButton.buttonImage!.sprite == Mosswick.Game.Art.ArtLibrary.Get(Mosswick.Game.Art.ArtNames.ButtonGrey));

        h.Host.Click(popup.SceneObject.FindDescendant("PlayButton")!);
        h.Host.RunSeconds(0.3f);
        Assert.Equal(tooDear, popup.priceButton.NoticeShown);
        Assert.Equal(tooDear, h.Top<NoMovesOrTimePopup>() == popup);
        // With 90 coins the press buys and leaves 90 - 90 = 0; with 50 or 89 nothing is taken.
        Assert.Equal(tooDear ? coins : 0, h.Store.GetInt("num_coins"));
        if (tooDear)
        {
            // The notice goes after a while; the popup stays for a choice.
            h.Host.RunSeconds(Mosswick.Game.UI.CoinPriceButton.NoticeSeconds);
            Assert.False(popup.priceButton.NoticeShown);
        }
    }

    [Fact]
    public void The_buy_button_pressed_twice_pays_once()
    {
        var h = Start(coins: 1000);
        RunOutOfMoves(h);
        var buy = h.Top<NoMovesOrTimePopup>()!.SceneObject.FindDescendant("PlayButton")!;
        h.Host.Click(buy);
        h.Host.RunSeconds(0.15f);
        h.Host.Click(buy);
        h.Host.RunSeconds(0.8f);
        // Stage 0 is the price of the first continuation. Only that one is subtracted from the
        // 1000, and turns_stage has moved on by one.
        Assert.Equal(1000 - h.Scene.gameConfig.GetPriceByStage(0), h.Store.GetInt("num_coins"));
        Assert.Equal(1, h.Store.GetInt("turns_stage"));
        Assert.Empty(h.Scene.currentPopups);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_a_match_that_has_ended_costs_no_life(bool won)
    {
        var h = Start();
        if (won) Win(h);
        else GiveUp(h);
        Assert.True(h.Scene.IsOver);
        // Read after the match has ended, so a life already lost by giving up is part of the
        // baseline and only a further loss fails the test.
        var lives = h.Store.GetInt("num_lives");

        EndOfMatchFlow.Of(h.Scene)!.OnExitButtonPressed();
        h.Open<ExitGamePopup>().OnExitButtonPressed();
        h.Host.Frames(3);

        Assert.Equal(lives, h.Store.GetInt("num_lives"));
        Assert.NotNull(h.Host.Loop.Find("MapRoot"));
    }

    [Fact]
    public void Quitting_while_out_of_moves_still_costs_its_life()
    {
        var h = Start();
        RunOutOfMoves(h);
        Assert.False(h.Scene.IsOver);
        EndOfMatchFlow.Of(h.Scene)!.OnExitButtonPressed();
        h.Open<ExitGamePopup>().OnExitButtonPressed();
        Assert.Equal(4, h.Store.GetInt("num_lives"));
    }

    [Fact]
    public void Esc_during_the_double_reward_advert_skips_it_and_keeps_the_win_popup()
    {
        var video = new DesktopRewardedVideo();
        var h = Start(video);
        Win(h);
        var win = h.Top<WinPopup>()!;

        win.X2ButtonPressed();
        h.Host.Frame();
        Assert.NotNull(video.Playing);
        Escape(h);
        Assert.Null(video.Playing);
        Assert.Same(win, h.Top<WinPopup>());
        Assert.False(win.IsClosing);
        // These 50 are the win's own reward; the skipped advert added nothing.
        Assert.Equal(50, h.Store.GetInt("late_coins"));

        // Watched to the end, it pays the reward again on the popup that stayed.
        win.X2ButtonPressed();
        // Allows one second beyond the advert's default length, and presses no key, so the advert
        // ends by itself.
        Assert.True(h.Host.RunUntil(() => video.Playing == null, DesktopRewardedVideo.DefaultSeconds + 1f));
        h.Host.Frames(2);
        Assert.Same(win, h.Top<WinPopup>());
        Assert.True(win.RewardDoubled);
        Assert.Equal(100, h.Store.GetInt("late_coins"));
        Assert.Null(h.Host.Loop.Find("MapRoot"));
    }
}
