/*
 * Checks what the loop's ReducedMotion switch does to decorations, hints, falling tiles, particle
 * bursts and the time a board takes to settle. Tests either sample an object's state over
 * simulated time or count frames until something comes to rest, and most compare a run with the
 * switch on to one with it off. The switch belongs to one host's loop, so it is set after that
 * host exists and before the motion under test begins. One test leaves the switch alone and seeds
 * the store instead, to show that a match picks the setting up by itself.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Screen;
using Mosswick.Game.Tests.Board;
using Mosswick.Game.Tests.Board.Fixtures;
using Mosswick.Game.UI;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Screen;

/// <summary>
/// With reduced motion the decorations hold still while the player is there, the hint shows as a
/// steady swell, and in the match scene falls and bursts run short; off, all runs as before.
/// </summary>
public sealed class ReducedMotionTests
{
    public static TheoryData<string> Decorations => new() { "bobbing", "breathing", "shine", "rotator", "avatar" };

    /// <summary>
    /// Returns a reader that describes the decoration's present state as text, so one equality
    /// check serves every kind.
    /// </summary>
    private static Func<string> Build(string kind) => StillDecorationTests.Build(kind);

    [Theory]
    [MemberData(nameof(Decorations))]
    public void A_decoration_holds_still_with_reduced_motion_while_the_player_is_there(string kind)
    {
        var host = NewHost();
        host.Loop.Stillness.ReducedMotion = true;
        var state = Build(kind);
        host.Frames(2);
        var first = state();
        for (var i = 0; i < 8; i++)
        {
            // Input keeps the player present: it is the setting that holds it, not the still screen.
            host.Loop.Input.SetPointer(new Vector2(5 + i, 5));
            host.RunSeconds(0.4f);
            Assert.False(host.Loop.Stillness.Still);
            Assert.Equal(first, state());
        }

        // With the switch off the same object must change, which proves that the equal readings
        // above came from the setting and not from a decoration that never moves.
        host.Loop.Stillness.ReducedMotion = false;
        host.RunSeconds(1.3f);
        Assert.NotEqual(first, state());
    }

    [Fact]
    public void A_hint_shows_as_a_steady_swell_with_reduced_motion()
    {
        var host = NewHost();
        host.Loop.Stillness.ReducedMotion = true;
        var obj = UiKit.Node("Tile", null, new Vector2(100, 100));
        obj.AddComponent<TileMotion>().Play(TileMotion.Mode.Pulse);
        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            host.RunSeconds(0.05f);
            scales.Add(obj.LocalScale.X);
        }
        // Each of the 30 samples over 1.5 s must show the full depth, so neither a ramp up nor a
        // swing is accepted.
        Assert.All(scales, s => Assert.Equal(1f + TileMotion.PulseDepth, s, 1e-5f));
    }

    // How long after a gravity pass until every tile of the column is at rest, in frames of 1/60 s.
    private static int FramesUntilAtRest(bool reduced)
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R\nB\nB"));
        m.Host.Loop.Stillness.ReducedMotion = reduced;
        // Emptying the two lower slots leaves the top tile two rows to fall. Each slot is set to
        // null as its tile is handed back, so that gravity finds it empty.
        foreach (var i in new[] { 1, 2 })
        {
            var obj = m.Scene.tileEntities[i]!;
            m.Scene.tileEntities[i] = null;
            m.Scene.ReturnTile(obj);
        }
        m.Scene.ApplyGravity();
        for (var f = 1; f <= 120; f++)
        {
            m.Host.Frame();
            var atRest = true;
            // Empty slots are passed over; a tile counts as resting once it is within 1e-4 of its
            // own slot's position in x and y.
            for (var i = 0; i < m.Scene.tileEntities.Count; i++)
                if (m.Scene.tileEntities[i] is { } o && Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), m.Scene.tilePositions[i]) > 1e-4f) atRest = false;
            if (atRest) return f;
        }
        // No rest within 120 frames gives a number outside both expected ranges, so the caller
        // fails.
        return int.MaxValue;
    }

    [Fact]
    public void Falls_run_at_half_their_time_with_reduced_motion_and_as_before_without()
    {
        var usual = FramesUntilAtRest(reduced: false);
        var reduced = FramesUntilAtRest(reduced: true);
        // 0.3 s at 60 frames a second, and half of it.
        Assert.InRange(usual, 17, 19);
        // Half of 0.3 s is 9 frames, with one frame allowed either way.
        Assert.InRange(reduced, 8, 10);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_match_started_straight_away_takes_the_stored_setting(int stored, bool reduced)
    {
        // The value is stored before the match starts, and nothing here sets the switch directly.
        var m = MatchHarness.Start(LevelFixtures.Board("R G\nG R"), seedStore: s => s.SetInt("reduced_motion", stored));
        Assert.Equal(reduced, m.Host.Loop.Stillness.ReducedMotion);
    }

    [Fact]
    public void A_burst_is_smaller_and_shorter_with_reduced_motion()
    {
        var host = NewHost();
        (int Alive, bool GoneAtHalf) Burst()
        {
            // Twelve particles of 0.6 s each, emitted as it comes on.
            var burst = new SceneObject("Burst").AddComponent<ParticleBurst>();
            host.Frame();
            var alive = burst.AliveCount;
            // Just past half of 0.6 s: particles with their full life are still alive, while those
            // cut to 0.3 s are gone.
            host.RunSeconds(0.32f);
            return (alive, burst.AliveCount == 0);
        }

        Assert.Equal((12, false), Burst());
        // Both bursts share one host, so the switch is turned on only after the first has been
        // measured; the second is a new object and emits 6 instead of 12.
        host.Loop.Stillness.ReducedMotion = true;
        Assert.Equal((6, true), Burst());
    }

    [Fact]
    public void A_tap_in_the_match_leaves_the_board_settled_no_later_with_reduced_motion()
    {
        static float SecondsToSettle(bool reduced)
        {
            var m = MatchHarness.Start(LevelFixtures.Board("R R G\nG B B\nB G R"));
            m.Host.Loop.Stillness.ReducedMotion = reduced;
            m.Tap(0, 0);
            var seconds = 0f;
            // The loop body runs before the check, so the tap gets at least one frame to act
            // before the board can count as settled. Ten seconds is the limit.
            do { m.Host.Frame(); seconds += 1f / 60f; } while (!m.Scene.IsSettled && seconds < 10f);
            return seconds;
        }

        var usual = SecondsToSettle(false);
        var reduced = SecondsToSettle(true);
        // Checked first, because two runs that both hit the limit would satisfy the comparison
        // below without showing anything.
        Assert.True(usual < 10f, "the board never settled");
        Assert.True(reduced <= usual, $"settled after {reduced} s with reduced motion, {usual} s without");
    }
}
