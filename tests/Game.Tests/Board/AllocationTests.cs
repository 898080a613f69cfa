using Mosswick.Game.Common;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

/// <summary>
/// Steady play allocates nothing per frame. The tap itself may allocate a little (its routine),
/// and text the engine lays out anew when it changes is the engine's; neither is measured here.
/// </summary>
public class AllocationTests
{
    private static long Allocated(Action run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private const string Board = "R R Y G B\nG B B Y R\nY G R R G\nB O O G Y\nR Y G B O";

    [Fact]
    public void Idle_frames_with_a_hint_pulsing_allocate_nothing()
    {
        var m = MatchHarness.Start(LevelFixtures.Board(Board, limit: 30), poolScale: 1);
        m.Host.RunSeconds(6f);
        m.TapScreen(new System.Numerics.Vector2(2, 2)); // takes the first hint back
        var bytes = Allocated(() => m.Host.RunSeconds(12f));
        Assert.True(m.Scene.suggestedMatch);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Frames_of_falling_and_refilling_allocate_nothing_once_the_pools_have_grown()
    {
        // The same move again and again: four reds with praise, four reds falling back in.
        var m = MatchHarness.Start(LevelFixtures.Board("R R R R\nY G Y G\nG Y G Y", limit: 99, colours: [ColorBlockType.ColorBlock1]), poolScale: 1);
        for (var i = 0; i < 4; i++) m.TapAndSettle(0, 0);
        long bytes = 0;
        for (var i = 0; i < 4; i++)
        {
            m.Tap(0, 0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var frames = 0;
            do { m.Host.Frame(); frames++; } while (!m.Scene.IsSettled && frames < 600);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(m.Scene.IsSettled);
        }
        Assert.Equal(32, m.Collected(BlockType.Block1));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_tap_on_a_group_allocates_no_more_than_the_gravity_routine_handle()
    {
        // Praise, limit text, goal refresh and the gravity steps are all reused; only the engine's
        // handle of the started gravity routine is new.
        // The board alone: the goal row and other add-ons other tests install listen elsewhere.
        var extensions = Mosswick.Game.Content.MatchSceneBuilder.Extensions;
        var saved = extensions.ToList();
        extensions.Clear();
        MatchHarness m;
        try { m = MatchHarness.Start(LevelFixtures.Board("R R R R\nY G Y G\nG Y G Y", limit: 99, colours: [ColorBlockType.ColorBlock1]), poolScale: 1); }
        finally { extensions.AddRange(saved); }
        m.Sounds.Capacity = 1000;
        for (var i = 0; i < 6; i++) m.TapAndSettle(0, 0);
        long most = 0;
        for (var i = 0; i < 3; i++)
        {
            var p = m.Scene.CellScreenPoint(0, 0);
            m.Host.Press(p);
            var bytes = Allocated(() => m.Host.Frame());
            m.Host.Release(p);
            m.Settle();
            most = Math.Max(most, bytes);
        }
        Assert.Equal(36, m.Collected(BlockType.Block1));
        Assert.True(most <= 128, $"a tap frame allocated {most} bytes");
    }
}
