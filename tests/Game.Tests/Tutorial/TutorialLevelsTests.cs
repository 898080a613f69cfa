using Mosswick.Game.Common;
using Mosswick.Game.Tests.Board;

namespace Mosswick.Game.Tests.Tutorial;

/// <summary>The teaching cubes of the first levels: the flagged cells are exactly the group their message speaks of.</summary>
public sealed class TutorialLevelsTests
{
    // level, the group's size, whether a bubble touches it
    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(2, 5, false)]   // five make a rocket
    [InlineData(3, 7, false)]   // seven make the bomb
    [InlineData(4, 3, true)]    // cubes beside a bubble
    [InlineData(5, 9, false)]   // nine make a disco ball
    public void The_flagged_cubes_of_each_teaching_level_form_one_group_of_the_taught_size(int id, int size, bool besideBubble)
    {
        var level = Levels.WinnabilityTests.ReadPackaged(id);
        var flagged = Enumerable.Range(0, level.tiles.Count).Where(i => level.tiles[i] is BlockTile { showInTutorial: true }).ToList();
        Assert.Equal(size, flagged.Count);

        // On the built board, whatever the random cubes around it, the game's own group search
        // from any flagged cube finds exactly the flagged cells.
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var m = MatchHarness.Start(level, seed: seed);
            var group = Levels.BoardGroups.Of(m.Scene).Single(g => g.Contains(flagged[0]));
            Assert.Equal(flagged, group.OrderBy(c => c).ToList());
        }

        int w = level.width;
        bool TouchesBall(int i) => new[] { i - w, i + w, i % w > 0 ? i - 1 : -1, i % w < w - 1 ? i + 1 : -1 }
            .Any(j => j >= 0 && j < level.tiles.Count && level.tiles[j] is BlockTile { type: BlockType.Ball });
        Assert.Equal(besideBubble, flagged.Any(TouchesBall));
    }
}
