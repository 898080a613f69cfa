/*
 * Runs the end of a match in a headless game: the win, lose, out-of-moves, settings and quit
 * popups, and the coins, lives, stars and statistics they change. EndHarness.Start builds the
 * scene with its services; a test then opens a popup through the scene or EndOfMatchFlow, waits
 * for it with Open, presses its buttons and reads the stored keys. The store, the fake advert and
 * the recorded lists belong to one harness, so tests share no progress. Popups open and close over
 * several frames, so time must be run before their effects are checked.
 */
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Ads;
using Mosswick.Game.Tests.Board;
using Mosswick.Game.Tests.Board.Fixtures;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.EndOfMatch;

/// <summary>A match with the end popups and booster row hooked in, a fake advert service and recorded statistics.</summary>
internal sealed class EndHarness
{
    /// <summary>
    /// These stay null until Start fills them, so a harness must come from Start and not from its
    /// constructor.
    /// </summary>
    public HeadlessHost Host = null!;
    public MemorySettingsStore Store = null!;
    public GameScene Scene = null!;
    public AdsManager Ads = null!;
    /// <summary>
    /// Records the placements shown and lets the test decide how an advert ends; it sits idle when
    /// Start is given another video.
    /// </summary>
    public FakeVideo Video = new();
    public readonly List<string> Stats = new();
    public readonly List<string> Sounds = new();

    /// <summary>
    /// The order matters: stored values are seeded before the host exists, advert limits are set
    /// before init, and services are registered before the scene that uses them is built.
    /// </summary>
    public static EndHarness Start(Level level, GameConfiguration? config = null, Action<MemorySettingsStore>? seed = null, Action<AdsManager>? ads = null,
        IRewardedVideo? video = null)
    {
        var h = new EndHarness();
        h.Store = new MemorySettingsStore();
        seed?.Invoke(h.Store);
        h.Host = new HeadlessHost(11, 1080, 1920, h.Store);
        h.Ads = new AdsManager(video ?? h.Video);
        ads?.Invoke(h.Ads);
        h.Ads.init();
        h.Host.Loop.Services.Set(h.Ads);
        // No persistent manager here: lives and coins change on the stored keys, as the manager's do.
        config ??= LevelFixtures.Config();
        h.Host.Loop.Services.Set<IEconomy>(new StoredEconomy(config.timeToNextLife));
        // Each call is kept as its name with its arguments joined by commas, such as
        // "StatsFinishLevel(4)", so tests can look for plain strings.
        h.Host.Loop.Services.Set<global::Network.IStatistics>(new Mosswick.Game.Tests.Network.RecordingStatistics((name, args) => h.Stats.Add(name + "(" + string.Join(",", args) + ")")));
        HeardSounds.On(h.Host.Loop).Played += h.Sounds.Add;
        BuyLivesPopupTemplate.Register(h.Host.Loop.Resources);
        // The hooks must be in place before the scene is built. They are removed in the finally
        // block, so a build that throws does not leave them behind for the next test.
        EndOfMatchSetup.Install(h.Host.Loop);
        try
        {
            h.Scene = MatchSceneBuilder.Build(new MatchSceneOptions { Level = level, Config = config, Sounds = false, PoolScale = 0 });
        }
        finally
        {
            EndOfMatchSetup.Uninstall();
        }
        h.Host.Frame();
        return h;
    }

    /// <summary>
    /// Peek throws on an empty stack, hence the count. Null means either no popup or one of another
    /// type on top, so a popup covered by another is not found.
    /// </summary>
    public T? Top<T>() where T : Component =>
        Scene.currentPopups.Count > 0 ? Scene.currentPopups.Peek().GetComponent<T>() : null;

    /// <summary>Lets a popup open (its template loads over a frame) and its first frame run.</summary>
    public T Open<T>() where T : Component
    {
        // Fails with the popup's name after 3 seconds, which tells more than a null reference
        // later in the test.
        Assert.True(Host.RunUntil(() => Top<T>() != null, 3f), typeof(T).Name + " did not open");
        Host.Frames(2);
        return Top<T>()!;
    }
}

public class EndOfMatchTests
{
    /// <summary>
    /// The default id 4 is the one in the stored keys, such as "level_stars_4". The goal wants 2 of
    /// Block1, and a test that collects nothing sees it as missed.
    /// </summary>
    private static Level Level3(int id = 4) =>
        WithScores(LevelFixtures.Board("R R Y\nB G Y\nG B R", id: id, goals: new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 }));

    /// <summary>
    /// Round thresholds make stars easy to read off a score: 99 gives none, 150 one, 250 two and
    /// 300 three.
    /// </summary>
    private static Level WithScores(Level l)
    {
        l.score1 = 100;
        l.score2 = 200;
        l.score3 = 300;
        return l;
    }

    /// <summary>
    /// Null means there is nothing to store. A score of 250 is worth two stars, so it replaces 1
    /// but leaves 3 alone, and 99 earns none to store.
    /// </summary>
    [Theory]
    [InlineData(150, 2, null)]
    [InlineData(300, 2, 3)]
    [InlineData(99, 0, null)]
    [InlineData(250, 1, 2)]
    [InlineData(250, 3, null)]
    [InlineData(120, 1, 1)]
    [InlineData(120, 2, null)]
    public void Stars_are_never_lowered(int score, int old, int? stored) =>
        Assert.Equal(stored, WinPopup.StarsToStore(score, old, WithScores(new Level())));

    [Fact]
    public void Win_stores_stars_and_best_score_and_puts_the_coins_aside()
    {
        // Starts with three stars, a best score of 120 and 6 coins set aside, so the test can tell
        // keeping, raising and adding apart.
        var h = EndHarness.Start(Level3(), seed: s => { s.SetInt("level_stars_4", 3); s.SetInt("level_score_4", 120); s.SetInt("late_coins", 6); });
        h.Scene.gameState.score = 150;
        // The reward is 50 for the win plus these extra coins: 50 + 4 = 54.
        h.Scene.extraRewardCoins = 4;
        Assert.Equal("0", h.Scene.matchCoinsText!.text);
        h.Scene.OpenWinPopup();
        var win = h.Open<WinPopup>();
        // The HUD's coin box counts what the match earned.
        Assert.Equal("54", h.Scene.matchCoinsText.text);
        // A score of 150 earns one star, so the stored three stay, while the best score rises from
        // 120 to 150.
        Assert.Equal(3, h.Store.GetInt("level_stars_4"));
        Assert.Equal(150, h.Store.GetInt("level_score_4"));
        Assert.Equal(6 + 54, h.Store.GetInt("late_coins"));
        Assert.Equal(54, win.reward);
        Assert.Equal("54", win.coinsText!.text);
        Assert.True(win.coinRow!.ActiveSelf);
        Assert.Equal("4", win.levelText!.text);
        Assert.Contains("StatsFinishLevel(4)", h.Stats);
        // One result chip for the collection goal, marked missed.
        var chip = Assert.Single(win.goalGroup!.Children);
        Assert.NotNull(chip.FindChild("Cross"));
    }

    [Fact]
    public void Win_without_left_over_moves_offers_50_and_a_lower_score_keeps_the_best()
    {
        var h = EndHarness.Start(Level3(), seed: s => s.SetInt("level_score_4", 500));
        h.Scene.gameState.score = 210;
        h.Scene.OpenWinPopup();
        var win = h.Open<WinPopup>();
        Assert.Equal(50, win.reward);
        // A score of 210 passes the second threshold but not the third. Stars and best score are
        // judged apart: two stars are stored although 500 remains the best.
        Assert.Equal(2, h.Store.GetInt("level_stars_4"));
        Assert.Equal(500, h.Store.GetInt("level_score_4"));
        Assert.Equal(50, h.Store.GetInt("late_coins"));
    }

    [Fact]
    public void Double_reward_video_credits_the_reward_again_and_keeps_the_win_popup()
    {
        var h = EndHarness.Start(Level3());
        h.Scene.OpenWinPopup();
        var win = h.Open<WinPopup>();
        // Takes the place of the real match scene, so a reload caused by the advert would show up
        // as an object named "Reloaded".
        h.Host.Loop.Scenes.Register(GameScene.SceneName, () => new SceneObject("Reloaded"));
        win.X2ButtonPressed();
        Assert.Equal(["matchDoubleRewardPlacement"], h.Video.Shown);
        // A skipped advert pays nothing and leaves the offer up.
        h.Video.End(ShowResult.Skipped);
        Assert.Equal(50, h.Store.GetInt("late_coins"));
        Assert.True(win.x2Button!.ActiveSelf);

        win.X2ButtonPressed();
        h.Video.End(ShowResult.Finished);
        h.Host.Frames(3);
        // The win had already put 50 aside and the finished advert adds the same 50 again.
        Assert.Equal(100, h.Store.GetInt("late_coins"));
        Assert.Contains("StatsViewDoubleRewardAd(4)", h.Stats);
        Assert.Same(win, h.Top<WinPopup>());
        Assert.Equal("100", win.coinsText!.text);
        // The HUD's coin box behind the popup counts the doubled coins too.
        Assert.Equal("100", h.Scene.matchCoinsText!.text);
        Assert.False(win.x2Button.ActiveSelf);
        Assert.Null(h.Host.Loop.Find("Reloaded"));

        // Paid once: a second finish of the same kind changes nothing.
        h.Video.End(ShowResult.Finished);
        Assert.Equal(100, h.Store.GetInt("late_coins"));
    }

    /// <summary>
    /// Moves take their price from the bottom of the ladder, 10, while time has its own price, set
    /// to 77 so that the two cannot be confused.
    /// </summary>
    [Theory]
    [InlineData(LimitType.Moves, "Out of moves!", "Add +5 extra moves to continue.", "10")]
    [InlineData(LimitType.Time, "Out of time!", "Add +30 extra seconds to continue.", "77")]
    public void Out_of_limit_popup_texts(LimitType limit, string title1, string title2, string cost)
    {
        var config = Ladder();
        config.extraTimeCost = 77;
        var h = EndHarness.Start(LevelFixtures.Board("R Y\nY R", limitType: limit), config, s => s.SetInt("num_coins", 12345));
        h.Scene.OpenNoMovesOrTimePopup();
        var p = h.Open<NoMovesOrTimePopup>();
        Assert.Equal(title1, p.title1Text!.text);
        Assert.Equal(title2, p.title2Text!.text);
        Assert.Equal(cost, p.costText!.text);
        Assert.Equal("12,345", p.numCoinsText!.text);
        // Both groups exist in the popup, and the limit type decides which one is active.
        Assert.Equal(limit == LimitType.Moves, p.movesGroup!.ActiveSelf);
        Assert.Equal(limit == LimitType.Time, p.timeGroup!.ActiveSelf);
        if (limit == LimitType.Moves) Assert.Equal("+5", p.numExtraMovesText!.text);
    }

    [Theory]
    [InlineData(0, 1000f)]
    [InlineData(1, 1328f)]
    public void Out_of_limit_popup_is_tall_only_with_the_advert_offer(int turnLimit, float height)
    {
        // A limit of 0 turns the offer off and 1 allows it. It is set through the ads hook because
        // that runs before the service's init.
        var h = EndHarness.Start(LevelFixtures.Board("R Y\nY R"), Ladder(), ads: a => a.adsDB.Find(r => r.type == AdsType.turn)!.limit = turnLimit);
        h.Scene.OpenNoMovesOrTimePopup();
        var p = h.Open<NoMovesOrTimePopup>();
        Assert.Equal(height, p.contentRect!.sizeDelta.Y);
        Assert.Equal(920f, p.contentRect.sizeDelta.X);
        Assert.Equal(turnLimit == 1, p.adsButton!.ActiveSelf);
        Assert.Equal(turnLimit == 1, p.adsDesc!.ActiveSelf);
    }

    /// <summary>
    /// Four different prices, so the amount charged shows which rung of the ladder was used.
    /// </summary>
    private static GameConfiguration Ladder()
    {
        var c = LevelFixtures.Config();
        c.extraMovesCost = 10;
        c.extraMovesCost2 = 20;
        c.extraMovesCost3 = 30;
        c.extraMovesCost4 = 40;
        return c;
    }

    [Fact]
    public void Paid_continuations_climb_the_price_ladder_and_a_new_match_starts_at_the_bottom()
    {
        var level = LevelFixtures.Board("R Y\nY R");
        var h = EndHarness.Start(level, Ladder(), s => s.SetInt("num_coins", 1000));
        var paid = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var before = h.Store.GetInt("num_coins");
            // Puts the match in its ended state by hand, with no moves left, instead of playing it
            // out each time round.
            h.Scene.currentLimit = 0;
            h.Scene.gameFinished = true;
            h.Scene.OpenNoMovesOrTimePopup();
            var p = h.Open<NoMovesOrTimePopup>();
            p.OnPlayButtonPressed();
            // Gives the popup time to close and the continuation time to take effect before the
            // limit is read.
            h.Host.RunSeconds(0.7f);
            paid.Add(before - h.Store.GetInt("num_coins"));
            Assert.Equal(5, h.Scene.currentLimit);
            Assert.False(h.Scene.gameFinished);
        }
        // The fourth price is the last, so the fifth purchase costs 40 again, though the stored
        // stage goes on counting to 5.
        Assert.Equal([10, 20, 30, 40, 40], paid);
        Assert.Equal(5, h.Store.GetInt("turns_stage"));
        Assert.Contains("StatsBuyMoves(30,1)", h.Stats);

        // A new match scene forgets the stage.
        var again = EndHarness.Start(level, Ladder(), s => { s.SetInt("num_coins", 1000); s.SetInt("turns_stage", 3); });
        Assert.False(again.Store.HasKey("turns_stage"));
        again.Scene.OpenNoMovesOrTimePopup();
        Assert.Equal("10", again.Open<NoMovesOrTimePopup>().costText!.text);
    }

    [Fact]
    public void Paid_time_continuations_charge_the_time_price_up_the_same_ladder_and_restart_the_clock()
    {
        var config = Ladder();
        config.extraTimeCost = 77;
        var h = EndHarness.Start(LevelFixtures.Board("R Y\nY R", limitType: LimitType.Time, limit: 30), config, s => s.SetInt("num_coins", 1000));
        var paid = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var before = h.Store.GetInt("num_coins");
            h.Scene.currentLimit = 0;
            // Ends the match through the scene itself, so the clock has to be started again by the
            // purchase.
            h.Scene.EndGame();
            h.Scene.OpenNoMovesOrTimePopup();
            var p = h.Open<NoMovesOrTimePopup>();
            Assert.Equal("+30s", p.numExtraTimeText!.text);
            // The time price rises by 10 with each purchase, the step between the rungs of this
            // ladder: 77, 87, 97.
            Assert.Equal((77 + 10 * i).ToString(), p.costText!.text);
            h.Host.Click(p.SceneObject.FindDescendant("PlayButton")!);
            h.Host.RunSeconds(0.7f);
            paid.Add(before - h.Store.GetInt("num_coins"));
            Assert.False(h.Scene.gameFinished);
            Assert.Empty(h.Scene.currentPopups);
        }
        Assert.Equal([77, 87, 97], paid);
        Assert.Equal(3, h.Store.GetInt("turns_stage"));
        // The clock runs again on the seconds bought.
        var left = h.Scene.currentLimit;
        // 30 seconds were bought, and the clock may have ticked during the 0.7 seconds run since,
        // so a small range is allowed.
        Assert.InRange(left, 28, 30);
        h.Host.RunSeconds(2f);
        Assert.Equal(left - 2, h.Scene.currentLimit);
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_the_popup_stays()
    {
        // One coin short of the first price, 10.
        var h = EndHarness.Start(LevelFixtures.Board("R Y\nY R"), Ladder(), s => s.SetInt("num_coins", 9));
        h.Scene.OpenNoMovesOrTimePopup();
        var p = h.Open<NoMovesOrTimePopup>();
        p.OnPlayButtonPressed();
        h.Host.RunSeconds(0.7f);
        Assert.Equal(9, h.Store.GetInt("num_coins"));
        Assert.Contains("Button", h.Sounds);
        Assert.Same(p, h.Top<NoMovesOrTimePopup>());
        // A refused purchase must not move the player up the ladder, so the stage key is never
        // written.
        Assert.False(h.Store.HasKey("turns_stage"));
    }

    [Fact]
    public void An_advert_continuation_gives_one_move_and_leaves_the_stage_alone()
    {
        // Allows up to five adverts of this type, so the offer is open when the popup appears.
        var h = EndHarness.Start(LevelFixtures.Board("R Y\nY R"), Ladder(), ads: a => a.adsDB.Find(r => r.type == AdsType.turn)!.limit = 5);
        h.Scene.OpenNoMovesOrTimePopup();
        var p = h.Open<NoMovesOrTimePopup>();
        p.OnAdsButtonPressed();
        Assert.Equal(["turnPlacement"], h.Video.Shown);
        h.Video.End(ShowResult.Skipped);
        Assert.Same(p, h.Top<NoMovesOrTimePopup>());
        // The skipped advert left the popup open, so a finished one can still pay out: one move,
        // where coins buy five.
        h.Video.End(ShowResult.Finished);
        h.Host.RunSeconds(0.7f);
        Assert.Null(h.Top<NoMovesOrTimePopup>());
        Assert.Equal(1, h.Scene.currentLimit);
        // The count is kept as JSON under the advert type's name; it reads 1 because the skipped
        // advert was not counted.
        Assert.Equal("{\"count\":1}", h.Store.GetString("turn", ""));
        Assert.False(h.Store.HasKey("turns_stage"));
    }

    [Fact]
    public void Giving_up_takes_a_life_and_opens_the_lose_popup()
    {
        var config = Ladder();
        config.timeToNextLife = 600;
        var h = EndHarness.Start(Level3(), config, s => s.SetInt("num_lives", 3));
        // Holds the clock still while frames run, so Epoch.Current in the assert is the moment the
        // life was taken and the sum with 600 is exact.
        h.Host.ClockFollowsFrames = false;
        h.Scene.OpenNoMovesOrTimePopup();
        h.Open<NoMovesOrTimePopup>().OnExitButtonPressed();
        var lose = h.Open<LosePopup>();
        Assert.Equal(2, h.Store.GetInt("num_lives"));
        Assert.Equal(Epoch.Current + 600, h.Store.GetInt("next_life_time2"));
        Assert.Equal("4", lose.levelText!.text);
        // A lose earns no coins: no lone coin icon without a number.
        Assert.False(lose.coinRow!.ActiveSelf);
        Assert.Contains("StatsFailLevel(4)", h.Stats);
        // The out-of-moves popup has been closed, not left underneath the lose popup.
        Assert.Single(h.Scene.currentPopups);
        AssertRowsLeaveNoEmptyBand(lose.SceneObject.FindChild("Panel")!);
    }

    // The panel's rows, top to bottom, sit inside it with no empty band taller than an eighth of its height between them.
    private static void AssertRowsLeaveNoEmptyBand(SceneObject panel)
    {
        var box = panel.RectTransform!.ScreenRect();
        // The close button is left out because it is not one of the stacked rows; the rest are
        // sorted by their top edge.
        var rows = panel.Children.Where(c => c.ActiveSelf && c.Name != "CloseButton")
            .Select(c => c.RectTransform!.ScreenRect()).OrderBy(r => r.Y).ToList();
        var edge = box.Y;
        // A row of no height at the panel's bottom makes the loop check the last gap too.
        foreach (var r in rows.Append(new Rect(box.X, box.YMax, box.Width, 0)))
        {
            // A negative gap means two rows overlap, which is allowed. In a panel 800 high, a gap
            // of 100 passes and 101 fails.
            Assert.InRange(r.Y - edge, -box.Height, box.Height / 8);
            Assert.InRange(r.YMax, box.Y, box.YMax);
            // Keeps the lowest bottom edge so far, since a tall row can reach below a shorter one
            // that starts after it.
            edge = MathF.Max(edge, r.YMax);
        }
    }

    [Fact]
    public void The_goal_results_include_the_score_goal()
    {
        var level = LevelFixtures.Board("R R Y\nB G Y\nG B R", id: 4,
            goals: [new CollectBlockGoal { blockType = BlockType.Block1, amount = 2 }, new ReachScoreGoal { score = 100 }]);
        var h = EndHarness.Start(level);
        h.Scene.gameState.score = 150;
        // Opens the lose popup directly, so a score goal that was met and a collection goal that
        // was missed appear side by side.
        EndOfMatchFlow.Of(h.Scene)!.OpenLosePopup();
        var lose = h.Open<LosePopup>();
        var chips = lose.goalGroup!.Children.ToList();
        Assert.Equal(2, chips.Count);
        Assert.NotNull(chips[0].FindChild("Cross"));
        Assert.NotNull(chips[1].FindChild("Tick"));
    }

    [Fact]
    public void Replay_restarts_with_lives_and_offers_lives_without()
    {
        // Opening the lose popup takes this one life, which leaves none for the first press of
        // Replay.
        var h = EndHarness.Start(Level3(), seed: s => s.SetInt("num_lives", 1));
        EndOfMatchFlow.Of(h.Scene)!.OpenLosePopup();
        var lose = h.Open<LosePopup>();
        Assert.Equal(0, h.Store.GetInt("num_lives"));
        lose.OnReplayButtonPressed();
        h.Open<BuyLivesPopup>();
        Assert.DoesNotContain(h.Stats, s => s.StartsWith("StatsStartLevel"));

        // Lives are put straight into the store, as a purchase would leave them, and the next
        // press starts the level again in the same scene.
        h.Store.SetInt("num_lives", 2);
        h.Scene.gameState.score = 40;
        lose.OnReplayButtonPressed();
        Assert.Contains("StatsStartLevel(4)", h.Stats);
        Assert.Equal(0, h.Scene.gameState.score);
        Assert.Equal(h.Scene.level.limit, h.Scene.currentLimit);
    }

    [Fact]
    public void The_second_click_of_a_double_click_on_Replay_never_reaches_the_fresh_board()
    {
        var h = EndHarness.Start(Level3(), seed: s => s.SetInt("num_lives", 3));
        EndOfMatchFlow.Of(h.Scene)!.OpenLosePopup();
        var lose = h.Open<LosePopup>();
        h.Host.Click(lose.SceneObject.FindDescendant("ReplayButton")!);
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.Count == 0, 2f), "the lose popup did not close");

        // The second click lands on the red pair while the popup's dimming still fades out.
        h.Host.Click(h.Scene.CellScreenPoint(0, 0));
        h.Host.RunSeconds(1f);
        Assert.Equal(h.Scene.level.limit, h.Scene.currentLimit);

        // Once the dimming has gone the board plays as usual.
        h.Host.Click(h.Scene.CellScreenPoint(0, 0));
        h.Host.RunSeconds(1f);
        Assert.Equal(h.Scene.level.limit - 1, h.Scene.currentLimit);
    }

    [Fact]
    public void Exit_popup_costs_a_life_and_leaves_for_the_map()
    {
        var h = EndHarness.Start(Level3(), seed: s => s.SetInt("num_lives", 5));
        h.Host.Loop.Scenes.Register("LevelScene", () => new SceneObject("MapRoot"));
        var flow = EndOfMatchFlow.Of(h.Scene)!;
        flow.OnSettingsButtonPressed();
        var settings = h.Open<InGameSettingsPopup>();
        // While the settings popup is open the button moves to the popup's canvas, and it goes
        // back to the background canvas when the popup is left.
        Assert.Equal("Canvas", h.Host.Loop.Find("SettingsButton")!.Parent!.Name);
        settings.OnExitButtonPressed();
        Assert.Equal("BackgroundCanvas", h.Host.Loop.Find("SettingsButton")!.Parent!.Name);
        var exit = h.Open<ExitGamePopup>();
        exit.OnResumeButtonPressed();
        h.Host.RunSeconds(0.7f);
        // Resuming costs nothing; the life is taken when quit is confirmed.
        Assert.Equal(5, h.Store.GetInt("num_lives"));

        flow.OnExitButtonPressed();
        h.Open<ExitGamePopup>().OnExitButtonPressed();
        // Checked before any frame runs, so the life goes at the press and not when the map loads.
        Assert.Equal(4, h.Store.GetInt("num_lives"));
        h.Host.Frames(3);
        Assert.NotNull(h.Host.Loop.Find("MapRoot"));
    }

    [Fact]
    public void Settings_switches_follow_the_stored_values()
    {
        var h = EndHarness.Start(Level3(), seed: s => { s.SetInt("sound_enabled", 1); s.SetInt("music_enabled", 0); });
        EndOfMatchFlow.Of(h.Scene)!.OnSettingsButtonPressed();
        var p = h.Open<InGameSettingsPopup>();
        Assert.True(p.SoundShownOn);
        Assert.False(p.MusicShownOn);
        p.OnSoundButtonPressed();
        p.OnMusicButtonPressed();
        // Each press writes the opposite value to the store at once, with no need to close the
        // popup.
        Assert.Equal((0, 1), (h.Store.GetInt("sound_enabled"), h.Store.GetInt("music_enabled")));
        Assert.False(p.SoundShownOn);
        // The settings button closes the popup again.
        EndOfMatchFlow.Of(h.Scene)!.OnSettingsButtonPressed();
        h.Host.RunSeconds(0.7f);
        Assert.Empty(h.Scene.currentPopups);
    }

    [Fact]
    public void The_hud_settings_button_is_clickable_over_its_popup_and_closes_it()
    {
        var h = EndHarness.Start(Level3());
        var button = h.Host.Loop.Find("SettingsButton")!;
        h.Host.Click(button);
        h.Open<InGameSettingsPopup>();
        // Lets the popup finish opening before the button is clicked again.
        h.Host.RunSeconds(0.5f);
        // A real click, through the darkening panel's hit test, reaches the button again.
        h.Host.Click(button);
        h.Host.RunSeconds(0.8f);
        Assert.Empty(h.Scene.currentPopups);

        // Back with the HUD once its popup is gone, so later popups cover it as usual.
        Assert.False(button.GetComponent<Canvas>()?.overrideSorting ?? false);
        h.Host.Click(button);
        h.Open<InGameSettingsPopup>().OnExitButtonPressed();
        h.Open<ExitGamePopup>();
        // Quitting from settings opens another popup, so the button must lose its raised sorting
        // here too. Otherwise the click below would reach it through the quit popup.
        Assert.False(button.GetComponent<Canvas>()!.overrideSorting);
        h.Host.Click(button);
        h.Host.RunSeconds(0.8f);
        Assert.NotNull(h.Top<ExitGamePopup>());
    }

    [Fact]
    public void Pressing_quit_again_while_the_curtain_closes_costs_one_life_only()
    {
        var h = EndHarness.Start(Level3(), seed: s => s.SetInt("num_lives", 5));
        // With a curtain, leaving takes time, which opens the gap between the two presses that
        // this test is about.
        CurtainTemplate.Build();
        h.Host.Loop.Scenes.Register("LevelScene", () => new SceneObject("MapRoot"));
        EndOfMatchFlow.Of(h.Scene)!.OnExitButtonPressed();
        var quit = h.Open<ExitGamePopup>().SceneObject.FindDescendant("ExitButton")!;
        h.Host.RunSeconds(0.5f);
        h.Host.Click(quit);
        h.Host.RunSeconds(0.15f);
        // The second press comes 0.15 seconds after the first, before the scene has changed. Lives
        // must end at 4, not 3.
        h.Host.Click(quit);
        h.Host.RunSeconds(2f);
        Assert.Equal(4, h.Store.GetInt("num_lives"));
        Assert.NotNull(h.Host.Loop.Find("MapRoot"));
    }
}
