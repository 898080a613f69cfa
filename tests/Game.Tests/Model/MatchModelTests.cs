/*
 * Checks the match rules in MatchModel without a screen, and then that the match scene agrees with
 * them. Boards are dealt from text grids with a seeded random source, and whole states are
 * compared as strings: Board writes the cells, Tally the counters. FirstTap picks a move from the
 * model's own legal taps, so two models in the same state receive the same tap. MatchHarness plays
 * a level through the scene, both to compare it with the model and to show that visual effects
 * draw nothing from the match's random numbers.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Tests.Board;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Model;

public class MatchModelTests
{
    // Ice, a stone floor, balls, a duck, holes, rockets side by side and a disco ball: every rule in a few taps.
    private const string Busy = """
        R R Y* G B o
        R H H B* B G
        Y Y S G C #
        o G G* G R Y
        B B R D o B
        """;

    private static Level BusyLevel() => LevelFixtures.Board(Busy, limit: 30, penalty: 2, collectableChance: 20,
        colours: [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2, ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock4]);

    /// <summary>
    /// Writes the cells row by row, in the same numbering the taps use. On the 6 wide board, index
    /// 8 is column 8 % 6 = 2 in row 8 / 6 = 1.
    /// </summary>
    private static string Board(MatchModel m)
    {
        var cells = new string[m.CellCount];
        for (var i = 0; i < m.CellCount; i++) cells[i] = LevelFixtures.Code(m.GetCell(i % m.Width, i / m.Width));
        return string.Join(' ', cells);
    }

    /// <summary>
    /// Joins score, collected blocks, collected blockers, limit and state. The collections are
    /// sorted by key because equal contents may enumerate in different orders, which would make two
    /// equal tallies look different.
    /// </summary>
    private static string Tally(MatchModel m) =>
        m.Tally.score + "|" + string.Join(',', m.Tally.collectedBlocks.OrderBy(p => p.Key).Select(p => p.Value))
        + "|" + string.Join(',', m.Tally.collectedBlockers.OrderBy(p => p.Key).Select(p => p.Value)) + "|" + m.Limit + "|" + m.State;

    /// <summary>A tap and everything it sets going, run to the end without time.</summary>
    private static void Play(MatchModel m, int cell) => m.PlayMove(cell);

    /// <summary>
    /// Takes the last entry of LegalTaps, not the first, and returns -1 when the board has no legal
    /// tap. Models in equal states therefore get equal taps.
    /// </summary>
    private static int FirstTap(MatchModel m)
    {
        var taps = new List<int>();
        m.LegalTaps(taps);
        return taps.Count == 0 ? -1 : taps[^1];
    }

    [Fact]
    public void A_copy_plays_on_its_own_and_from_the_same_place()
    {
        var original = MatchModel.Deal(BusyLevel(), LevelFixtures.Config(), new SeededRandom(5));
        var before = Board(original) + Tally(original);

        var copy = original.Copy();
        var played = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var cell = FirstTap(copy);
            // Play can stop before six taps, so the replay below runs for as many taps as were
            // really made, and NotEmpty rules out a comparison of two empty lists.
            if (cell < 0) break;
            Play(copy, cell);
            played.Add(Board(copy) + Tally(copy));
        }
        Assert.NotEmpty(played);
        // The copy's taps changed nothing of the original, its random source included:
        // the same taps on the original now give the very same boards.
        Assert.Equal(before, Board(original) + Tally(original));
        var again = new List<string>();
        // Refills depend on the random source, so these boards match only if the copy took over
        // its position and then drew from its own instance.
        for (var i = 0; i < played.Count; i++)
        {
            Play(original, FirstTap(original));
            again.Add(Board(original) + Tally(original));
        }
        Assert.Equal(played, again);

        // A copy into an existing model behaves the same.
        var target = MatchModel.Deal(BusyLevel(), LevelFixtures.Config(), new SeededRandom(99));
        // The target was dealt from seed 99, so its board and random source start out different.
        // Playing one more tap on both after the copy shows that CopyFrom replaced the random
        // state too, not just the visible cells.
        target.CopyFrom(original);
        Assert.Equal(Board(original) + Tally(original), Board(target) + Tally(target));
        Play(target, FirstTap(target));
        Play(original, FirstTap(original));
        Assert.Equal(Board(original) + Tally(original), Board(target) + Tally(target));
    }

    /// <summary>
    /// Coordinates are column and row from the top left of Busy. For example, (4, 2) is the C in
    /// the third row and becomes cell 4 + 2 * 6 = 16.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]  // a group of reds next to a rocket pair
    [InlineData(1, 1)]  // the rockets side by side: three rows
    [InlineData(3, 2)]  // a group of greens with an iced member and a ball beside it
    [InlineData(4, 2)]  // the disco ball
    public void What_a_step_reports_is_what_it_did_to_the_board(int x, int y)
    {
        var config = LevelFixtures.Config();
        var m = MatchModel.Deal(BusyLevel(), config, new SeededRandom(3));
        var cell = x + y * m.Width;
        // The view's copy of the board, kept only from the reports.
        var shown = Enumerable.Range(0, m.CellCount).Select(i => m[i]).ToArray();
        var ice = Enumerable.Range(0, m.CellCount).Select(m.HasIce).ToArray();
        var tally = m.Tally.score;
        var removedScore = 0;

        // Replays the events of the latest step onto the mirror, in the order they were reported,
        // and then compares it with the model. It must run after every step and before the next
        // one, or the mirror misses changes. A cell that changed without an event fails the final
        // comparison.
        void Apply()
        {
            foreach (var e in m.Events)
            {
                switch (e.Kind)
                {
                    case BoardEventKind.Removed:
                        Assert.Equal(shown[e.Cell], e.Tile);
                        shown[e.Cell] = Tile.None;
                        removedScore += 10;
                        break;
                    // Only the ice goes and the tile under it stays in the mirror, so a tile that
                    // breaks as well needs a Removed event of its own.
                    case BoardEventKind.IceBroken:
                        Assert.True(ice[e.Cell]);
                        ice[e.Cell] = false;
                        removedScore += config.GetBlockerScore(BlockerType.Ice);
                        break;
                    // The cell must already be empty, so the removal of the tapped tile has to be
                    // reported before the booster that takes its place.
                    case BoardEventKind.BoosterPlaced:
                        Assert.True(shown[e.Cell].IsNone);
                        shown[e.Cell] = e.Tile;
                        break;
                    // The target must be empty at this moment, so in a column that drops by one
                    // the lowest tile has to be reported first. Reported the other way round, the
                    // upper tile would land on one that has not moved yet.
                    case BoardEventKind.Fell:
                        Assert.True(shown[e.Cell].IsNone);
                        shown[e.Cell] = shown[e.From];
                        shown[e.From] = Tile.None;
                        break;
                    case BoardEventKind.Spawned:
                        Assert.True(shown[e.Cell].IsNone);
                        Assert.True(e.Value >= 1);
                        shown[e.Cell] = e.Tile;
                        break;
                    case BoardEventKind.Collected:
                        Assert.True(shown[e.Cell].IsCollectable);
                        shown[e.Cell] = Tile.None;
                        break;
                    // Changes nothing in the mirror. The booster must still stand in its cell
                    // here, so firing has to be reported before its removal.
                    case BoardEventKind.BoosterFired:
                        Assert.True(shown[e.Cell].IsBooster);
                        break;
                }
            }
            Assert.Equal(Enumerable.Range(0, m.CellCount).Select(i => m[i]), shown);
            Assert.Equal(Enumerable.Range(0, m.CellCount).Select(m.HasIce), ice);
        }

        var result = m.Tap(cell);
        Assert.True(result is TapResult.Collected or TapResult.Fired, $"tap {x},{y}: {result}");
        Assert.True(m.LastRemoved > 0);
        Apply();
        // Every removed tile scored the default 10, every broken ice its own score.
        Assert.Equal(tally + removedScore, m.Tally.score);
        Assert.Equal(removedScore, m.LastScore);
        m.ApplyGravity();
        Apply();
        // Taking a duck out leaves a hole, and the fall that fills it can bring another duck to
        // the floor, so collecting and falling alternate until a pass collects nothing.
        while (m.CollectDucks())
        {
            Apply();
            m.ApplyGravity();
            Apply();
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_the_scene_plays_it_too()
    {
        // The model against itself, and against the match scene on the headless host with the same seed.
        var level = BusyLevel();
        var a = MatchModel.Deal(level, LevelFixtures.Config(), new SeededRandom(11));
        var b = MatchModel.Deal(BusyLevel(), LevelFixtures.Config(), new SeededRandom(11));
        var match = MatchHarness.Start(BusyLevel(), seed: 11);
        Assert.Equal(Board(a), Board(b));
        Assert.Equal(Board(a), SceneBoard(match));

        var taps = 0;
        while (a.State == MatchState.Playing && taps < 25)
        {
            // The tap is chosen from one model and given to the other model and the scene as well.
            // That is sound because all three boards were found equal after the previous tap.
            var cell = FirstTap(a);
            if (cell < 0) break;
            Play(a, cell);
            Play(b, cell);
            match.TapAndSettle(cell % level.width, cell / level.width);
            taps++;
            Assert.Equal(Board(a), Board(b));
            Assert.Equal(Tally(a), Tally(b));
            Assert.Equal(Board(a), SceneBoard(match));
            Assert.Equal(a.Tally.score, match.Scene.gameState.score);
            Assert.Equal(a.Limit, match.Scene.currentLimit);
        }
        // The loop may end early when no tap is left or the match is over. This floor keeps the
        // test from passing after comparing next to nothing.
        Assert.True(taps >= 5, $"only {taps} taps were played");
    }

    /// <summary>
    /// Reads the scene's cells in the same order and with the same codes as Board, so the two
    /// strings can be compared directly.
    /// </summary>
    private static string SceneBoard(MatchHarness m)
    {
        var w = m.Level.width;
        return string.Join(' ', Enumerable.Range(0, w * m.Level.height).Select(i => LevelFixtures.Code(m.Scene.GetCell(i % w, i / w))));
    }

    [Fact]
    public void A_failed_tap_changes_nothing_but_starts_the_penalty_once()
    {
        // No two equal colours touch on this 2 × 2 board, so a tap on any cell finds no group and
        // fails.
        var m = MatchModel.Deal(LevelFixtures.Board("R Y\nY R", limit: 5, penalty: 3), LevelFixtures.Config(), new SeededRandom(1));
        var before = Board(m);
        Assert.Equal(TapResult.Failed, m.Tap(0));
        Assert.Equal(before, Board(m));
        Assert.True(m.BeginPenalty());
        Assert.False(m.BeginPenalty());
        // PenaltyStep returns true once for each move it takes: three steps bring the limit from 5
        // to 2, and the next call returns false with the penalty over.
        var steps = 0;
        while (m.PenaltyStep()) steps++;
        Assert.Equal(3, steps);
        Assert.Equal(2, m.Limit);
        Assert.False(m.ApplyingPenalty);
    }
}

public class EffectsSourceTests
{
    [Fact]
    public void What_the_screen_shows_never_moves_the_game()
    {
        // Two matches on one seed; in one, every particle, praise text and coin draws from another source.
        var counted = 0;
        // Plays a fixed list of taps and returns the board after each one, so a divergence halfway
        // shows even if the last boards agree. A null seed leaves the loop's own effects source in
        // place.
        string Play(int? effectsSeed)
        {
            var m = MatchHarness.Start(LevelFixtures.Board("""
                R R G B
                Y R G B
                Y Y R* G
                B B O O
                """, colours: [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2, ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock4]), seed: 4);
            if (effectsSeed is { } s) m.Host.Loop.EffectsRandom = new CountingRandom(new SeededRandom(s), () => counted++);
            var boards = new List<string>();
            foreach (var (x, y) in new[] { (0, 0), (2, 0), (0, 3), (3, 0), (1, 1), (0, 2) })
            {
                m.TapAndSettle(x, y);
                boards.Add(m.Grid());
            }
            return string.Join("\n", boards);
        }
        var plain = Play(null);
        Assert.Equal(plain, Play(12345));
        // The bursts of the breaks and the praise texts did draw, from the effects' source.
        Assert.True(counted > 50, $"the effects drew {counted} numbers");
        Assert.Equal(plain, Play(-7));
    }

    /// <summary>
    /// Reports each draw and then forwards it, so the numbers handed out are exactly those of the
    /// inner source.
    /// </summary>
    private sealed class CountingRandom(IRandom inner, Action drew) : IRandom
    {
        public int Range(int min, int maxExclusive) { drew(); return inner.Range(min, maxExclusive); }
        public float Range(float min, float max) { drew(); return inner.Range(min, max); }
        public float Value { get { drew(); return inner.Value; } }
    }
}
