/*
 * Checks the goal row of the HUD on a real match run by the headless host. Each test builds a
 * small lettered board with its own goals and hands it to GoalRowMatch.Start, which installs the
 * row, records the sounds played and runs one frame, so the elements can be read at once. Some
 * tests then tap block groups and let score or collections reach the row through the game, while
 * others call the row or an element directly to reach states that are awkward to play to.
 * Expectations are read from the elements' texts, counts, active flags and animator triggers.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Tests.Board.Fixtures;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.GoalRow;

public class GoalRowTests
{
    private static CollectBlockGoal Blocks(BlockType t, int amount) => new() { blockType = t, amount = amount };

    [Fact]
    public void The_row_has_one_element_per_goal_in_order_with_its_icon_and_amount()
    {
        var level = LevelFixtures.Board("R R G\nG B Y", goals:
        [
            Blocks(BlockType.Block3, 12),
            new ReachScoreGoal { score = 500 },
            new CollectBlockerGoal { blockerType = BlockerType.Ice, amount = 4 },
            Blocks(BlockType.Ball, 7),
        ]);
        var m = GoalRowMatch.Start(level);

        Assert.Equal(4, m.Elements.Count);
        // Collect goals show what is left and count down, while a score goal shows progress
        // against its target and counts up, hence "0/500".
        Assert.Equal(new[] { "12", "0/500", "4", "7" }, m.Elements.Select(e => e.amountText!.text));
        Assert.Equal(new[] { 12, 500, 4, 7 }, m.Elements.Select(e => e.targetAmount));
        var resources = m.Host.Loop.Resources;
        // Same compares references, so this relies on a repeated LoadSprite for one path returning
        // the same sprite object.
        Assert.Same(resources.LoadSprite("Game/Block3"), m.Elements[0].image!.sprite);
        Assert.Same(UiKit.ArtSprite(ArtNames.IconStar), m.Elements[1].image!.sprite);
        Assert.Same(resources.LoadSprite("Game/Ice"), m.Elements[2].image!.sprite);
        Assert.Same(resources.LoadSprite("Game/Ball"), m.Elements[3].image!.sprite);
        Assert.All(m.Elements, e =>
        {
            Assert.False(e.tickImage!.SceneObject.ActiveSelf);
            Assert.False(e.crossImage!.SceneObject.ActiveSelf);
            Assert.False(e.isCompleted);
        });
        // Side by side, left to right in goal order, all inside the frame.
        var xs = m.Elements.Select(e => e.SceneObject.RectTransform!.ScreenCenter().X).ToArray();
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2] && xs[2] < xs[3]);
        var frame = m.Ui.goalUi!.frame!.ScreenRect();
        // Only the centre of an icon has to lie within the frame, so an icon may overhang the edge
        // without failing.
        Assert.All(m.Elements, e => Assert.True(frame.Contains(e.image!.SceneObject.RectTransform!.ScreenCenter())));
    }

    [Fact]
    public void A_score_goal_shows_the_score_against_its_target_ticks_when_reached_and_flies_nothing()
    {
        var m = GoalRowMatch.Start(LevelFixtures.Board("R R G\nG B Y\nR R B", goals: [new ReachScoreGoal { score = 30 }]));
        var e = Assert.Single(m.Elements);
        Assert.Equal("0/30", e.amountText!.text);
        Assert.True(m.Ui.goalUi!.frame!.SceneObject.ActiveSelf);

        // Row 0 is the top, so clearing its red pair leaves the bottom red pair in place for the
        // second tap, whatever blocks refill the gap.
        m.TapAndSettle(0, 0);
        Assert.Empty(m.Flying);
        Assert.Equal(0, m.Ui.FlyingIcons);
        var score = m.Scene.gameState.score;
        // The upper bound matters as much as the lower: the first pair must score below 30, so
        // that the second tap is the one that meets the goal.
        Assert.InRange(score, 1, 29);
        Assert.Equal($"{score}/30", e.amountText.text);
        Assert.False(e.isCompleted);

        m.TapAndSettle(0, 2);
        Assert.True(m.Scene.gameState.score >= 30);
        Assert.True(e.isCompleted);
        Assert.True(e.tickImage!.SceneObject.ActiveSelf);
        Assert.False(e.amountText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_amount_drops_with_each_collection_ticks_at_completion_and_never_goes_below_zero()
    {
        // Two red pairs; the goal wants three, so the second pair overshoots by one.
        var m = GoalRowMatch.Start(LevelFixtures.Board("R R G\nG B Y\nR R B", goals: [Blocks(BlockType.Block1, 3)]));
        var e = m.Elements.Single();

        m.TapAndSettle(0, 0);
        // Two of three collected leaves 3 - 2 = 1.
        Assert.Equal("1", GoalRowMatch.Shown(e));
        Assert.Equal(2, e.currentAmount);
        Assert.Equal(GoalUiElement.GoalAchievedTrigger, e.amountText!.GetComponent<Animator>()!.LastTrigger);
        Assert.Null(e.tickImage!.GetComponent<Animator>()!.LastTrigger);
        Assert.DoesNotContain("ReachedGoal", m.Sounds);

        // Tap without settling: the count, tick and sound must change on the release itself,
        // before any icon lands, and the bursts must still be playing when checked. The tally is
        // now 4, but the count stops at 3 and the text at 0.
        m.Tap(0, 2);
        Assert.Equal(3, e.currentAmount);
        Assert.True(e.isCompleted);
        Assert.Equal("0", e.amountText.text);
        Assert.Equal("tick:True", GoalRowMatch.Shown(e));
        Assert.Equal(GoalUiElement.GoalAchievedTrigger, e.image!.GetComponent<Animator>()!.LastTrigger);
        Assert.Equal(GoalUiElement.GoalAchievedTrigger, e.tickImage.GetComponent<Animator>()!.LastTrigger);
        Assert.True(e.starParticles!.IsPlaying);
        Assert.True(e.shineParticles!.IsPlaying);
        Assert.Single(m.Sounds, s => s == "ReachedGoal");
        // One second of game time is enough for the star burst to end and put its pieces away.
        m.Host.RunSeconds(1f);
        Assert.False(e.starParticles.IsPlaying);
        Assert.All(e.starParticles.pieces, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The tally is set by hand, so overshoots need no board: 12 collected of 10 must read as 10,
    /// and 50 of 1 as 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, "10", false)]
    [InlineData(10, 4, 4, "6", false)]
    [InlineData(10, 10, 10, "tick", true)]
    [InlineData(10, 12, 10, "tick", true)]
    [InlineData(1, 50, 1, "tick", true)]
    public void UpdateGoal_clamps_the_count_at_the_target(int amount, int collected, int expectedCount, string expectedShown, bool completed)
    {
        var m = GoalRowMatch.Start(LevelFixtures.Board("R G", goals: [Blocks(BlockType.Block2, amount)]));
        var e = m.Elements.Single();
        var state = new GameState();
        state.collectedBlocks[BlockType.Block2] = collected;
        m.Ui.goalUi!.UpdateGoals(state);
        Assert.Equal(expectedCount, e.currentAmount);
        Assert.Equal(completed, e.isCompleted);
        // Shown gives "tick:True" only when the amount is hidden and the tick is active, so a
        // hidden amount without a tick fails here.
        Assert.Equal(expectedShown == "tick" ? "tick:True" : expectedShown, GoalRowMatch.Shown(e));
        Assert.Equal(completed ? 1 : 0, m.Sounds.Count(s => s == "ReachedGoal"));

        // A met goal stays met: a later, higher tally changes nothing and sounds nothing.
        state.collectedBlocks[BlockType.Block2] = collected + 5;
        m.Ui.goalUi.UpdateGoals(state);
        // An open goal may still move on the second update, for example from 4 to 9 of 10, so only
        // met goals are held to their old values.
        if (completed)
        {
            Assert.Equal(amount, e.currentAmount);
            Assert.Equal(1, m.Sounds.Count(s => s == "ReachedGoal"));
        }
    }

    [Fact]
    public void A_missed_goal_shows_the_cross_and_hides_the_amount()
    {
        var m = GoalRowMatch.Start(LevelFixtures.Board("R G", goals: [Blocks(BlockType.Block1, 5)]));
        var e = m.Elements.Single();
        // Called directly, so the cross is checked without playing a match to a loss.
        e.SetCompletedTick(false);
        Assert.False(e.isCompleted);
        Assert.True(e.crossImage!.SceneObject.ActiveSelf);
        Assert.False(e.tickImage!.SceneObject.ActiveSelf);
        Assert.False(e.amountText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_replay_rebuilds_the_row_at_full_amounts_without_doubling_it()
    {
        var m = GoalRowMatch.Start(LevelFixtures.Board("R R G\nG B Y", goals: [Blocks(BlockType.Block1, 2), Blocks(BlockType.Block4, 3)]));
        m.TapAndSettle(0, 0);
        Assert.True(m.Elements[0].isCompleted);

        m.Scene.RestartGame();
        m.Host.Frame();
        Assert.Equal(2, m.Elements.Count);
        // The element list could be right while old elements still hang under the group, so the
        // group's children are counted as well.
        var live = m.Ui.goalUi!.group!.Children.Where(c => c.GetComponent<GoalUiElement>() != null).ToList();
        Assert.Equal(2, live.Count);
        // Shown reads the amount only while its text is active, so "2" also proves that the first
        // goal's tick has given way to the number again.
        Assert.Equal(new[] { "2", "3" }, m.Elements.Select(GoalRowMatch.Shown));
        Assert.All(m.Elements, e => Assert.False(e.isCompleted));
    }
}
