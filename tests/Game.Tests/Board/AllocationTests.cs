using Mosswick.Game.Common;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

/// <summary>
/// Steady play allocates nothing per frame. The tap itself may allocate a little (its routine),
/// and text the engine lays out anew when it changes is the engine's; neither is measured here.
/// </summary>
[Collection(AllocationMeasurement.Name)]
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
    public void A_group_as_large_as_the_board_grows_no_pool_of_tiles_or_break_effects()
    {
        // Pools are sized at set-up for a board of one colour; a pool that grew in play would build copies mid-match.
        var m = MatchHarness.Start(LevelFixtures.Board("R R R R\nR R R R\nR R R R", limit: 99, colours: [ColorBlockType.ColorBlock1]), poolScale: 1);
        var pools = m.Scene.gamePools!;
        var effects = pools.block1ParticlesPool!;
        var tiles = pools.block1Pool!;
        Assert.True(effects.Made >= 12, $"only {effects.Made} break effects made for a 12-cell board");
        var before = (effects.Made, tiles.Made);
        m.TapAndSettle(1, 1);
        m.Host.RunSeconds(2.5f); // the first group's break effects go back after 2 s
        m.TapAndSettle(2, 2);
        Assert.Equal(12 + 11, m.Collected(BlockType.Block1)); // the first group leaves a booster in its cell
        Assert.Equal(before, (effects.Made, tiles.Made));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1 + 4)]
    public void Ducks_the_refills_may_drop_have_their_tiles_and_effects_built_before_play(int chance, int ducks)
    {
        // One duck placed; a level whose refills drop ducks gets room for one more in each of its 4 columns.
        var m = MatchHarness.Start(LevelFixtures.Board("R R Y G\nG Y D Y\nY G R R", limit: 99, collectableChance: chance), poolScale: 1);
        var p = m.Scene.gamePools!;
        Assert.True(p.collectablePool!.Made >= ducks, $"{p.collectablePool.Made} duck tiles for {ducks}");
        Assert.True(p.collectableParticlesPool!.Made >= ducks, $"{p.collectableParticlesPool.Made} duck effects for {ducks}");
    }

    [Fact]
    public void A_chain_of_rockets_and_dynamite_builds_no_blast_effect_in_play()
    {
        // Two rockets side by side go off as a combo of three rows, reaching a dynamite and a rocket below.
        var m = MatchHarness.Start(LevelFixtures.Board("Y G Y G\nH H X R\nY V Y G\nG Y G Y", limit: 99), poolScale: 1);
        var p = m.Scene.gamePools!;
        Mosswick.Core.ObjectPool[] blasts = [p.horizontalBombParticlesPool!, p.verticalBombParticlesPool!, p.dynamiteParticlesPool!, p.boosterSpawnParticlesPool!];
        var before = blasts.Select(b => b.Made).ToArray();
        m.TapAndSettle(0, 1);
        Assert.DoesNotMatch("[HVX]", m.Grid()); // all three went off
        Assert.Equal(before, blasts.Select(b => b.Made).ToArray());
    }

    [Fact]
    public void A_board_wide_group_flying_to_the_goal_row_builds_no_icon_or_tween_in_play()
    {
        var m = MatchHarness.Start(LevelFixtures.Board("R R R R\nR R R R\nR R R R", limit: 99, colours: [ColorBlockType.ColorBlock1],
            goals: [new CollectBlockGoal { blockType = BlockType.Block1, amount = 40 }]), poolScale: 1, install: Mosswick.Game.UI.GoalRowSetup.Install);
        var ui = m.Scene.canvas!.SceneObject.GetComponent<Mosswick.Game.UI.GameUi>()!;
        var icons = ui.blockIconPool!.Made;
        m.Tap(1, 1);
        var flying = ui.FlyingIcons;
        var bytes = Allocated(() => m.Settle());
        Assert.Equal(12, flying);
        Assert.Equal(icons, ui.blockIconPool.Made);
        // The icons land, the goal text changes and the board falls: texts laid out anew are the engine's.
        Assert.True(bytes < 4096, $"settling a board-wide group allocated {bytes} bytes");
    }

    [Fact]
    public void Spare_copies_go_out_only_where_a_new_copy_would_have_been_built()
    {
        // What the pool hands out, in which order, must not change with spares: boards are dealt from it.
        static (List<string> Order, int Made) Run(int spares)
        {
            var made = 0;
            var obj = new Mosswick.Engine.SceneObject("Pool");
            var pool = obj.AddComponent<Mosswick.Core.ObjectPool>();
            pool.template = () => new Mosswick.Engine.SceneObject("copy " + made++);
            pool.initialSize = 2;
            pool.Reserve(spares);
            var order = new List<string>();
            var a = pool.GetObject(); var b = pool.GetObject(); var c = pool.GetObject();
            order.AddRange([a.Name, b.Name, c.Name]);
            pool.ReturnObject(b);
            var d = pool.GetObject(); var e = pool.GetObject();
            pool.ReturnObject(a); pool.ReturnObject(e);
            var f = pool.GetObject(); var g = pool.GetObject(); var h = pool.GetObject();
            order.AddRange([d.Name, e.Name, f.Name, g.Name, h.Name]);
            return (order, pool.Made);
        }
        var without = Run(0);
        var with = Run(6);
        Assert.Equal(without.Order, with.Order);
        Assert.Equal(5, without.Made);
        Assert.Equal(6, with.Made);
    }

    [Fact]
    public void Spares_whose_build_draws_random_numbers_make_those_draws_when_they_go_out()
    {
        // Effects' bursts draw from the effects' source when they are built.
        static (List<float> Stream, int Made) Run(bool reserve)
        {
            var host = new Mosswick.Engine.HeadlessHost(3, 100, 100, new Mosswick.Engine.MemorySettingsStore());
            var loop = host.Loop;
            var obj = new Mosswick.Engine.SceneObject("Pool");
            var pool = obj.AddComponent<Mosswick.Core.ObjectPool>();
            pool.template = () =>
            {
                var copy = new Mosswick.Engine.SceneObject("fx");
                _ = loop.EffectsRandom.Range(0, 6);
                _ = loop.EffectsRandom.Range(-1f, 1f);
                _ = loop.EffectsRandom.Value;
                return copy;
            };
            pool.initialSize = 1;
            if (reserve) pool.ReserveKeepingDraws(4);
            var stream = new List<float>();
            var held = new List<Mosswick.Engine.SceneObject>();
            for (var i = 0; i < 4; i++)
            {
                held.Add(pool.GetObject());
                stream.Add(loop.EffectsRandom.Value);
            }
            pool.ReturnObject(held[2]);
            held.Add(pool.GetObject());
            held.Add(pool.GetObject());
            stream.Add(loop.EffectsRandom.Range(0f, 1f));
            return (stream, pool.Made);
        }
        var inPlay = Run(reserve: false);
        var ahead = Run(reserve: true);
        Assert.Equal(inPlay.Stream, ahead.Stream);
        Assert.Equal(5, inPlay.Made);
        Assert.Equal(5, ahead.Made);
    }

    [Fact]
    public void Breaking_ice_stones_and_balls_builds_no_break_effect_in_play()
    {
        // Three iced reds and a free one between two stones and a ball: one tap breaks every one of them.
        var m = MatchHarness.Start(LevelFixtures.Board("B B B B B\nS R* R* R* o\nG Y S R Y\nY G Y G Y", limit: 30), poolScale: 1);
        var p = m.Scene.gamePools!;
        Mosswick.Core.ObjectPool[] effects = [p.iceParticlesPool!, p.stoneParticlesPool!, p.ballParticlesPool!];
        var before = effects.Select(e => e.Made).ToArray();
        m.Sounds.Capacity = 1000;
        m.TapAndSettle(0, 0); // the first group of the match sets up the praise and gravity it reuses
        var point = m.Scene.CellScreenPoint(3, 2);
        m.Host.Press(point);
        var bytes = Allocated(() => m.Host.Frame());
        m.Host.Release(point);
        m.Settle();
        Assert.Equal(3, m.Scene.gameState.collectedBlockers[BlockerType.Ice]);
        Assert.DoesNotMatch("[So]", m.Grid());
        Assert.Equal(before, effects.Select(e => e.Made).ToArray());
        // Praise and the gravity routine's handle remain; one effect built here would be about 2 KB.
        Assert.True(bytes <= 1024, $"the tap frame allocated {bytes} bytes");
    }

    [Fact]
    public void A_tap_on_a_group_allocates_no_more_than_the_gravity_routine_handle()
    {
        // Praise, limit text, goal refresh and the gravity steps are all reused; only the engine's
        // handle of the started gravity routine is new.
        // The board alone: a fresh loop has none of the add-ons (goal row and the like) installed.
        var m = MatchHarness.Start(LevelFixtures.Board("R R R R\nY G Y G\nG Y G Y", limit: 99, colours: [ColorBlockType.ColorBlock1]), poolScale: 1);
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
