/*
 * Drives the level start popup on a headless map and checks what it shows for a level and what its
 * Play and Close buttons do. Most tests build a MapRig, serve a level as JSON with AddLevel and
 * then call Open, which opens the popup through the scene and loads that level into it. The level
 * and any saved stars must be in place before Open, because the popup reads them while it loads.
 * Time moves only when a test runs frames, so delays and animations are stepped through by hand.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.MapWidgets;

public sealed class StartGamePopupTests
{
    private static StartGamePopup Open(MapRig rig, int level)
    {
        // The callback hands the popup out and loads the level into it. If it has not run within
        // three frames, the throw stops the test here instead of letting a null reach the asserts.
        StartGamePopup? opened = null;
        rig.Scene.OpenPopup<StartGamePopup>(StartGamePopupTemplate.Path, p => { opened = p; p.LoadLevelData(level); });
        rig.Host.Frames(3);
        return opened ?? throw new InvalidOperationException("the start popup did not open");
    }

    [Fact]
    public void It_lists_the_collect_goals_in_order_and_the_first_score_goal()
    {
        using var rig = new MapRig();
        // Collect and score goals are interleaved on purpose: the popup must skip over the 500 to
        // list 12 and 4, and must take 500 rather than 900 as its score goal.
        rig.AddLevel(7, MapRig.Collect("Block2", 12), MapRig.Score(500), MapRig.CollectBlocker("Ice", 4), MapRig.Score(900));

        var popup = Open(rig, 7);

        Assert.Equal("Level 7", popup.levelText!.text);
        Assert.Equal(7, popup.numLevel);
        Assert.Equal(2, popup.goalElements.Count);
        Assert.All(popup.goalElements, e => Assert.Same(popup.goalGroup, e.SceneObject.Parent));
        Assert.Equal(["12", "4"], popup.goalElements.Select(e => e.amountText!.text));
        Assert.Equal(BlockType.Block2, Assert.IsType<CollectBlockGoal>(popup.goalElements[0].currentGoal).blockType);
        Assert.Equal(BlockerType.Ice, Assert.IsType<CollectBlockerGoal>(popup.goalElements[1].currentGoal).blockerType);
        // The icons are the goal textures, not the template's blank.
        Assert.Equal(GoalUiElement.IconResourceFolder + "Block2", popup.goalElements[0].image!.sprite!.Name);
        // Collection goals keep their heading over them, with the score goal below.
        Assert.True(popup.goalText!.SceneObject.ActiveSelf);
        Assert.True(popup.scoreGoalTitleText!.SceneObject.ActiveSelf);
        Assert.Equal("500", popup.scoreGoalAmountText!.text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_stars_are_those_the_level_has_earned(int earned)
    {
        using var rig = new MapRig();
        rig.AddLevel(6, MapRig.Collect("Block1", 5));
        // With zero earned the key is left unset, so that case covers a level that has no saved
        // record.
        if (earned > 0) rig.Loop.Store.SetInt("level_stars_6", earned);

        var popup = Open(rig, 6);

        var stars = new[] { popup.star1Image!, popup.star2Image!, popup.star3Image! };
        // Both sprites are counted, so with 2 earned there must be two full stars and one empty
        // one, and a star left with some other picture fails.
        Assert.Equal(earned, stars.Count(s => s.sprite == UiKit.ArtSprite(Mosswick.Game.Art.ArtNames.IconStar)));
        Assert.Equal(3 - earned, stars.Count(s => s.sprite == UiKit.ArtSprite(Mosswick.Game.Art.ArtNames.IconStarEmpty)));
    }

    [Fact]
    public void Without_a_score_goal_the_score_lines_are_hidden()
    {
        using var rig = new MapRig();
        rig.AddLevel(2, MapRig.Collect("Block1", 10), MapRig.Collect("Block4", 6), MapRig.Collect("Stone", 3));

        var popup = Open(rig, 2);

        Assert.Equal(3, popup.goalElements.Count);
        Assert.True(popup.goalText!.SceneObject.ActiveSelf);
        Assert.False(popup.scoreGoalTitleText!.SceneObject.ActiveSelf);
        Assert.False(popup.scoreGoalAmountText!.SceneObject.ActiveSelf);
        // Laid out as a centred row.
        var xs = popup.goalElements.Select(e => e.SceneObject.LocalPosition.X).ToArray();
        // Positions balanced around the parent's origin cancel out, as -d, 0 and d do. The sum is
        // compared to three decimals to allow for float rounding.
        Assert.Equal(0f, xs.Sum(), 3);
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);
    }

    [Fact]
    public void Only_a_score_goal_leaves_the_row_empty()
    {
        using var rig = new MapRig();
        rig.AddLevel(5, MapRig.Score(1500));

        var popup = Open(rig, 5);

        Assert.Empty(popup.goalElements);
        // No collect goal means nothing to head, so the heading is hidden together with the empty
        // row.
        Assert.False(popup.goalText!.SceneObject.ActiveSelf);
        Assert.Equal("1500", popup.scoreGoalAmountText!.text);
        Assert.True(popup.scoreGoalAmountText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Play_remembers_the_level_reports_it_once_and_runs_the_curtain_to_the_match()
    {
        using var rig = new MapRig();
        rig.AddLevel(4, MapRig.Collect("Block3", 8));
        var matchBuilt = 0;
        rig.Loop.Scenes.Register("GameScene", () => { matchBuilt++; new SceneObject("Match"); });
        // The curtain is built and given a frame before the popup opens, and the assert makes sure
        // that Transition has its canvas by the time Play is pressed.
        var curtain = CurtainTemplate.Build();
        rig.Host.Frame();
        Assert.NotNull(Transition.canvasObject);
        var stats = new List<string>();
        // Replaces the loop's statistics service, so each report arrives here as its name and
        // arguments, such as "StatsStartLevel 4".
        rig.Loop.Services.Set<global::Network.IStatistics>(new Mosswick.Game.Tests.Network.RecordingStatistics((name, args) => stats.Add(name + " " + string.Join(",", args))));
        try
        {
            var popup = Open(rig, 4);
            var play = popup.SceneObject.FindDescendant("PlayButton")!;
            rig.Press(play);
            // A double click starts one match and reports one start.
            rig.Host.RunSeconds(0.15f);
            rig.Press(play);

            Assert.Equal(4, PuzzleMatchManager.instance!.lastSelectedLevel);
            Assert.Equal(["StatsStartLevel 4"], stats);
            // The curtain closes first, then the match loads behind it.
            Assert.Equal(0, matchBuilt);
            // Nothing has loaded up to this point, although both presses have run their click
            // delay. Only after the full closing time may the scene be built, and once despite two
            // presses.
            rig.Host.RunSeconds(Transition.CloseSeconds + 0.2f);
            Assert.Equal(1, matchBuilt);
            Assert.Equal("GameScene", rig.Loop.Scenes.ActiveScene);
            Assert.True(SceneObject.Exists(curtain));
        }
        finally
        {
        }
    }

    [Fact]
    public void Close_only_closes()
    {
        using var rig = new MapRig();
        rig.AddLevel(4, MapRig.Collect("Block3", 8));
        var matchBuilt = 0;
        rig.Loop.Scenes.Register("GameScene", () => matchBuilt++);
        var popup = Open(rig, 4);

        rig.Press(popup.SceneObject.FindDescendant("CloseButton")!);
        rig.Host.RunSeconds(1.5f);

        Assert.False(SceneObject.Exists(popup.SceneObject));
        Assert.Empty(rig.OpenPopups());
        Assert.Equal(0, matchBuilt);
        // The rig starts with a fresh store, so a selected level other than 0 would mean that
        // closing had gone down the Play path.
        Assert.Equal(0, PuzzleMatchManager.instance!.lastSelectedLevel);
    }

    [Fact]
    public void The_template_closes_with_its_animation()
    {
        using var rig = new MapRig();
        // Built straight from the template and never put under the canvas or into the scene's
        // popup list, so the test destroys the object itself.
        var root = StartGamePopupTemplate.Build();
        var popup = root.GetComponent<StartGamePopup>()!;
        Assert.NotNull(popup.animator);
        Assert.Equal("GameScene", root.GetComponent<SceneTransition>()!.scene);
        SceneObject.Destroy(root);
    }
}
