/*
 * Runs the tutorial inside the whole game: Progress seeds the stored step, GameRig boots to the
 * map or straight into a level, and clicks, board taps and simulated seconds drive it from there.
 * The tests then compare the tutorial's current step, the stored step, whether its view shows and
 * which objects are lifted above it. Tests that start in a level wait for UntilPlaying before they
 * touch the match. Later tests measure screen rectangles to prove that the speaking panel covers
 * nothing the player needs to see.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Tests.Tutorial;

/// <summary>The script where it really runs: the first map visit, the first levels and the win popup.</summary>
public sealed class TutorialFlowTests
{
    /// <summary>
    /// Builds the seed that GameRig applies before the game is installed. A nextLevel of 0 leaves
    /// that key unwritten, so the game falls back on its own default. Unless dailyDue is set,
    /// nextTimeKey is written too, which keeps the daily bonus from opening in front of the
    /// tutorial.
    /// </summary>
    private static Action<MemorySettingsStore> Progress(string step, int nextLevel = 0, int stepNew = 1, bool dailyDue = false) => store =>
    {
        store.SetString("current_step", step);
        if (nextLevel > 0) store.SetInt("next_level", nextLevel);
        store.SetInt("step_new", stepNew);
        if (!dailyDue) store.SetInt("nextTimeKey", 2_100_000_000);
    };

    /// <summary>
    /// An object counts as lifted only with an enabled canvas of its own that overrides sorting at
    /// exactly the tutorial's order; one without a Canvas fails the pattern and gives false.
    /// </summary>
    private static bool Lifted(SceneObject obj) => obj.GetComponent<Canvas>() is { Enabled: true, overrideSorting: true, sortingOrder: TutorialElement.LiftedSortingOrder };

    [Fact]
    public void A_fresh_player_meets_the_daily_bonus_then_bus_next_photos_and_playGame_on_the_map()
    {
        // No seed: the store is empty and the run begins on the map.
        using var rig = new GameRig();
        rig.Host.RunSeconds(0.5f);

        // The daily bonus comes first; the tutorial waits behind it.
        var daily = rig.Popup<DailyPopup>();
        Assert.NotNull(daily);
        Assert.False(rig.Tutorial.IsViewShowed());
        // The longer settle gives the popup time to close and the tutorial time to come up behind
        // it.
        rig.Click(daily.SceneObject.FindDescendant("TakeButton")!, 1f);
        Assert.Null(rig.Popup<DailyPopup>());

        // bus: a tap anywhere goes on to next, which lifts the play button alone.
        Assert.True(rig.Tutorial.IsViewShowed());
        Assert.Equal(TutorialStep.bus, rig.Tutorial.CurrentStep);
        rig.Click(rig.View.background!);
        Assert.Equal(TutorialStep.next, rig.Tutorial.CurrentStep);
        var play = rig.Map.nextButton!.SceneObject;
        Assert.True(Lifted(play));
        // Hit tests prove what lifting is for: the play button takes its own click, while a click
        // on the album button, which is not lifted, lands on the tutorial's background.
        Assert.Same(play, rig.TopmostAt(play));
        Assert.Same(rig.View.background, rig.TopmostAt(rig.Map.folderButton!));

        // The play button during next moves the script on, and then the story too: the photos message shows.
        rig.Click(play, 1.5f);
        // This single click has moved two things: the tutorial step from next to collectPhotos,
        // and step_new to 2.
        Assert.Equal("collectPhotos", rig.Stored("current_step"));
        Assert.False(Lifted(play));
        Assert.Equal(2, rig.Store.GetInt("step_new"));
        Assert.True(rig.Tutorial.IsViewShowed());
        Assert.Equal(TutorialScript.Lines[TutorialStep.collectPhotos].Message, rig.View.topViewText!.text);

        rig.Click(rig.View.background!);
        Assert.Equal(TutorialStep.playGame, rig.Tutorial.CurrentStep);
        Assert.True(Lifted(play));
        rig.Click(play);
        Assert.Equal(TutorialStep.collect, rig.Tutorial.CurrentStep);
        Assert.False(rig.Tutorial.IsViewShowed());
        // If the popup is missing, the left side is null and the assertion fails instead of
        // throwing.
        Assert.Equal(1, rig.Popup<StartGamePopup>()?.numLevel);
    }

    [Fact]
    public void A_next_step_left_in_the_last_run_waits_behind_the_daily_bonus_and_then_lifts_the_play_button()
    {
        using var rig = new GameRig(Progress("next", dailyDue: true));
        rig.Host.RunSeconds(0.5f);

        var daily = rig.Popup<DailyPopup>();
        Assert.NotNull(daily);
        Assert.False(rig.Tutorial.IsViewShowed());
        var take = daily.SceneObject.FindDescendant("TakeButton")!;
        // Being topmost at its own centre shows that neither the tutorial's background nor a
        // lifted play button lies over the popup.
        Assert.Same(take, rig.TopmostAt(take));
        rig.Click(take, 1f);

        Assert.Null(rig.Popup<DailyPopup>());
        Assert.True(rig.Tutorial.IsViewShowed());
        Assert.Equal(TutorialScript.Lines[TutorialStep.next].Message, rig.View.topViewText!.text);
        Assert.True(Lifted(rig.Map.nextButton!.SceneObject));
    }

    /// <summary>
    /// Here the script starts from a stored playGame step, so the view and the lift have to come
    /// from loading the map, with no earlier click in this run.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_map_during_playGame_shows_it_again_with_the_play_button_lifted()
    {
        using var rig = new GameRig(Progress("playGame", stepNew: 2));
        rig.Host.RunSeconds(0.5f);
        Assert.True(rig.Tutorial.IsViewShowed());
        Assert.True(Lifted(rig.Map.nextButton!.SceneObject));
    }

    [Fact]
    public void In_level_one_only_the_flagged_group_can_be_tapped_and_the_goals_message_follows_after_three_tenths()
    {
        using var rig = new GameRig(Progress("collect"), level: 1);
        Assert.True(rig.UntilPlaying());
        var match = rig.Match;
        Assert.True(rig.Tutorial.IsViewShowed());
        // Tiles are stored row by row: index i is cell (i % w, i / w), the conversion each tap
        // below relies on. On a board 9 wide, index 20 is x 2, y 2.
        int w = match.level.width, n = w * match.level.height;
        var flagged = Enumerable.Range(0, n).Where(i => match.level.tiles[i] is BlockTile { showInTutorial: true }).ToList();
        // World sprites are lifted by moving them to the UI sorting layer, not by a canvas as UI
        // objects are, so Lifted does not apply to cubes.
        Assert.All(flagged, i => Assert.Equal(SortingLayers.UI, match.tileEntities[i]!.GetComponent<SpriteRenderer>()!.sortingLayerName));

        // A cube that is not flagged: nothing happens.
        var other = Enumerable.Range(0, n).First(i => !flagged.Contains(i) && Levels.BoardGroups.Of(match).Any(g => g.Contains(i)));
        var limit = match.currentLimit;
        rig.Tap(other % w, other / w);
        rig.Host.RunSeconds(1f);
        Assert.Equal(limit, match.currentLimit);
        Assert.True(rig.Tutorial.IsViewShowed());

        rig.Tap(flagged[0] % w, flagged[0] / w);
        Assert.False(rig.Tutorial.IsViewShowed());
        // One tap on any flagged cube takes the whole flagged group at the cost of a single move.
        Assert.Equal(limit - 1, match.currentLimit);
        Assert.Equal(flagged.Count, match.gameState.collectedBlocks[BlockType.Block1]);
        // Entities can be null, so each step of the lookup is null-conditional.
        Assert.DoesNotContain(match.tileEntities, t => t?.GetComponent<SpriteRenderer>()?.sortingLayerName == SortingLayers.UI);

        // The two waits bracket the delay: nothing shows after 0.25 s, and the message is up by
        // 0.35 s.
        rig.Host.RunSeconds(0.25f);
        Assert.False(rig.Tutorial.IsViewShowed());
        rig.Host.RunSeconds(0.1f);
        Assert.Equal(TutorialStep.goals, rig.Tutorial.CurrentStep);
        Assert.True(rig.View.bottomView!.ActiveSelf);
        var row = rig.Host.Loop.Find("GoalRow")!;
        Assert.True(Lifted(row));

        rig.Click(rig.View.background!);
        Assert.False(rig.Tutorial.IsViewShowed());
        Assert.False(Lifted(row));
        // Dismissing the message hides the view but leaves the step at goals; the win popup is
        // what moves it on.
        Assert.Equal("goals", rig.Stored("current_step"));
    }

    /// <summary>
    /// Each row gives the level won, the step before and the step after. Level 2 turns rocket into
    /// bomb, but when bomb is already reached the same win leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(1, "goals", "doubleRewards")]
    [InlineData(2, "rocket", "bomb")]
    [InlineData(3, "bomb", "bubble")]
    [InlineData(4, "bubble", "disco")]
    [InlineData(5, "ice", "kansas")]
    [InlineData(10, "duck", "visitCanada")]
    [InlineData(7, "kansas", "kansas")]    // other levels hand nothing on
    // A replayed level never takes the script back.
    [InlineData(1, "kansas", "kansas")]
    [InlineData(3, "finish", "finish")]
    [InlineData(2, "bomb", "bomb")]
    public void A_win_hands_the_script_on_from_any_earlier_step(int level, string before, string after)
    {
        using var rig = new GameRig(Progress(before), level: level);
        Assert.True(rig.UntilPlaying());
        rig.Tutorial.HideTutorialView();
        // The popup is opened directly, without playing the board, and no frame runs before the
        // checks, so the step has to be changed and stored by the time this call returns.
        EndOfMatchFlow.Of(rig.Match)!.OpenWinPopup();
        Assert.Equal(after, rig.Tutorial.CurrentStep.ToString());
        Assert.Equal(after, rig.Stored("current_step"));
    }

    [Fact]
    public void The_win_popup_of_level_one_lifts_its_double_button_and_a_tap_moves_on_to_rocket()
    {
        using var rig = new GameRig(Progress("goals"), level: 1);
        Assert.True(rig.UntilPlaying());
        // Opening the popup moves goals on to doubleRewards, the step whose message lifts the
        // button half a second later.
        EndOfMatchFlow.Of(rig.Match)!.OpenWinPopup();
        rig.Host.RunSeconds(0.5f);
        var win = rig.Popup<WinPopup>()!;
        var x2 = win.SceneObject.FindDescendant("X2Button")!;
        Assert.True(rig.Tutorial.IsViewShowed());
        Assert.True(Lifted(x2));
        Assert.Same(x2, rig.TopmostAt(x2));

        rig.Click(rig.View.background!);
        Assert.Equal(TutorialStep.rocket, rig.Tutorial.CurrentStep);
        Assert.False(Lifted(x2));
        // The tap landed on the tutorial's background, not on the button, so the popup stays open.
        Assert.NotNull(rig.Popup<WinPopup>());
    }

    [Fact]
    public void Replaying_level_three_after_the_tutorial_moved_on_lifts_no_cube_over_a_popup()
    {
        // disco comes later in the script than level 3's bomb lesson, so this level has no lesson
        // to show.
        using var rig = new GameRig(Progress("disco", nextLevel: 5), level: 3);
        Assert.True(rig.UntilPlaying());
        Assert.False(rig.Tutorial.IsViewShowed());
        EndOfMatchFlow.Of(rig.Match)!.OpenNoMovesOrTimePopup();
        rig.Host.RunSeconds(0.5f);
        Assert.NotNull(rig.Popup<NoMovesOrTimePopup>());
        // A cube left in the UI sorting layer would be drawn over the popup.
        Assert.DoesNotContain(rig.Match.tileEntities, t => t?.GetComponent<SpriteRenderer>()?.sortingLayerName == SortingLayers.UI);
    }

    /// <summary>
    /// Unlike the test above, bomb is the current step here, so the cubes really are lifted first;
    /// hiding the view and restarting has to leave none of them so.
    /// </summary>
    [Fact]
    public void Replaying_in_the_same_scene_lifts_no_cube_either()
    {
        using var rig = new GameRig(Progress("bomb"), level: 3);
        Assert.True(rig.UntilPlaying());
        Assert.True(rig.Tutorial.IsViewShowed());
        Assert.Contains(rig.Match.tileEntities, t => t?.GetComponent<SpriteRenderer>()?.sortingLayerName == SortingLayers.UI);
        rig.Tutorial.HideTutorialView();
        rig.Match.RestartGame();
        Assert.DoesNotContain(rig.Match.tileEntities, t => t?.GetComponent<SpriteRenderer>()?.sortingLayerName == SortingLayers.UI);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0..10 and
    /// 10..20 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Takes the top panel when it is active and otherwise the bottom one without checking it, so
    /// the result means something only while the tutorial's view is showing.
    /// </summary>
    private static Rect SpeakingPanel(GameRig rig) =>
        (rig.View.topView!.ActiveSelf ? rig.View.topView : rig.View.bottomView!).RectTransform!.ScreenRect();

    // level, step, window; the panel keeps clear of the moves counter, the goal row and what the message points at
    [Theory]
    [InlineData(1, "collect", 540, 960)]
    [InlineData(2, "rocket", 540, 960)]
    [InlineData(3, "bomb", 540, 960)]
    [InlineData(4, "bubble", 540, 960)]
    [InlineData(5, "disco", 540, 960)]
    [InlineData(1, "collect", 1280, 720)]
    [InlineData(5, "disco", 1280, 720)]
    public void The_cube_lessons_speak_from_the_side_away_from_the_cubes_and_clear_of_the_moves_counter(int level, string step, int width, int height)
    {
        using var rig = new GameRig(Progress(step), level: level, width: width, height: height);
        Assert.True(rig.UntilPlaying());
        rig.Host.Frames(2);
        Assert.True(rig.Tutorial.IsViewShowed());
        var panel = SpeakingPanel(rig);
        // Value throws when there are no lifted cubes, so a level that lost its flagged tiles
        // fails here rather than passing unnoticed.
        Assert.False(Overlap(panel, rig.Match.TutorialCubesScreenRect()!.Value), "over the lifted cubes");
        Assert.False(Overlap(panel, rig.Host.Loop.Find("LimitBox")!.RectTransform!.ScreenRect()), "over the moves counter");
        Assert.False(Overlap(panel, rig.Host.Loop.Find("GoalRow")!.RectTransform!.ScreenRect()), "over the goal row");
        var tap = rig.View.tapToContinueLabel!.SceneObject.RectTransform!.ScreenRect();
        // Only the label's lower edge is checked against the window's height.
        Assert.InRange(tap.Y, 0f, height);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_goals_message_lifts_the_goal_row_and_the_moves_counter_and_covers_neither(int width, int height)
    {
        using var rig = new GameRig(Progress("collect"), level: 1, width: width, height: height);
        Assert.True(rig.UntilPlaying());
        var match = rig.Match;
        var flagged = Enumerable.Range(0, match.level.tiles.Count).First(i => match.level.tiles[i] is BlockTile { showInTutorial: true });
        rig.Tap(flagged % match.level.width, flagged / match.level.width);
        // Long enough to pass the delay of three tenths before the goals message.
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(TutorialStep.goals, rig.Tutorial.CurrentStep);
        var row = rig.Host.Loop.Find("GoalRow")!;
        var moves = rig.Host.Loop.Find("LimitBox")!;
        Assert.True(Lifted(row));
        Assert.True(Lifted(moves));
        var panel = SpeakingPanel(rig);
        Assert.False(Overlap(panel, row.RectTransform!.ScreenRect()));
        Assert.False(Overlap(panel, moves.RectTransform!.ScreenRect()));

        // A single click has to put both objects back, not just the row.
        rig.Click(rig.View.background!);
        Assert.False(Lifted(row));
        Assert.False(Lifted(moves));
    }

    /// <summary>
    /// The disco lesson comes first: the ice message appears only after its flagged group has been
    /// tapped and the delay has run.
    /// </summary>
    [Fact]
    public void The_ice_message_of_level_five_speaks_from_above_the_ice()
    {
        using var rig = new GameRig(Progress("disco"), level: 5, width: 540, height: 960);
        Assert.True(rig.UntilPlaying());
        var match = rig.Match;
        var flagged = Enumerable.Range(0, match.level.tiles.Count).First(i => match.level.tiles[i] is BlockTile { showInTutorial: true });
        rig.Tap(flagged % match.level.width, flagged / match.level.width);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(TutorialStep.ice, rig.Tutorial.CurrentStep);
        Assert.True(rig.Tutorial.IsViewShowed());
        var ice = match.IceScreenRect()!.Value;
        var panel = SpeakingPanel(rig);
        Assert.False(Overlap(panel, ice));
        // Y grows upwards, so the panel's lower edge must lie higher than the ice's upper edge;
        // merely not overlapping would also allow a panel below.
        Assert.True(panel.Y > ice.YMax, "the panel sits above the ice");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_double_reward_message_leaves_the_win_title_and_the_level_number_in_view(int width, int height)
    {
        using var rig = new GameRig(Progress("goals"), level: 1, width: width, height: height);
        Assert.True(rig.UntilPlaying());
        EndOfMatchFlow.Of(rig.Match)!.OpenWinPopup();
        rig.Host.RunSeconds(0.8f);
        var win = rig.Popup<WinPopup>()!;
        Assert.True(rig.Tutorial.IsViewShowed());
        var panel = SpeakingPanel(rig);
        // The tap label has a rectangle of its own, so it is checked separately from the panel.
        var tap = rig.View.tapToContinueLabel!.SceneObject.RectTransform!.ScreenRect();
        foreach (var name in new[] { "Header", "LevelText", "X2Button" })
        {
            var part = win.SceneObject.FindDescendant(name)!.RectTransform!.ScreenRect();
            Assert.False(Overlap(panel, part), name + " under the panel");
            Assert.False(Overlap(tap, part), name + " under the tap label");
        }
    }

    [Fact]
    public void The_photo_steps_lift_the_album_button_and_pressing_it_opens_the_album_and_moves_on()
    {
        // Level 5 won: the Oklahoma story card is shown and kansas is due.
        using var rig = new GameRig(Progress("kansas", nextLevel: 6, stepNew: 3));
        rig.Host.RunSeconds(0.5f);
        Assert.True(rig.Tutorial.IsViewShowed());
        var album = rig.Map.folderButton!;
        Assert.True(Lifted(album));
        // One press has to do three things: reach the lifted button, move the script from kansas
        // to duck with the view hidden, and still open the album.
        rig.Click(album);
        Assert.Equal(TutorialStep.duck, rig.Tutorial.CurrentStep);
        Assert.False(rig.Tutorial.IsViewShowed());
        Assert.NotNull(rig.Popup<MemoriesPopup>());
    }
}
