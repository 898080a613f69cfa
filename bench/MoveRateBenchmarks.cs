using BenchmarkDotNet.Attributes;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Bench;

/// <summary>
/// Moves a second on one core: on a random 11 × 11 board of four colours, each operation taps
/// the first group it finds and runs the board until it is still. Compares the fixed step that
/// builds a draw list every frame with event steps and no draw list, in one run.
/// </summary>
[MemoryDiagnoser]
public class MoveRateBenchmarks
{
    [Params(false, true)]
    public bool EventSteps;

    private BenchMatch _match = null!;
    internal BenchMatch Match => _match;
    private readonly List<SceneObject> _group = new();

    public static Level RandomLevel()
    {
        var level = BenchMatch.Board();
        level.availableColors = [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2, ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock4];
        for (var i = 0; i < level.tiles.Count; i++) level.tiles[i] = new BlockTile { type = BlockType.RandomBlock };
        level.limit = 900;
        return level;
    }

    [GlobalSetup]
    public void Setup()
    {
        _match = BenchMatch.Start(RandomLevel(), eventSteps: EventSteps, drawList: !EventSteps);
        for (var i = 0; i < 400; i++) Move();
    }

    [Benchmark(Description = "tap + settle, random 11x11")]
    public void Move()
    {
        var scene = _match.Scene;
        if (scene.State != MatchState.Playing || scene.currentLimit < 5) _match.Replay();
        var cell = FirstGroup(scene);
        if (cell < 0) { _match.Replay(); cell = FirstGroup(scene); }
        _match.TapAndSettle(cell % BenchMatch.Size, cell / BenchMatch.Size);
    }

    private int FirstGroup(GameScene scene)
    {
        for (var i = 0; i < scene.tileEntities.Count; i++)
        {
            var obj = scene.tileEntities[i];
            if (obj == null) continue;
            if (GameScene.IsBoosterBlock(obj)) return i;
            if (!GameScene.IsColorBlock(obj)) continue;
            _group.Clear();
            scene.GetMatches(obj, _group);
            if (_group.Count >= 2) return i;
        }
        return -1;
    }
}
