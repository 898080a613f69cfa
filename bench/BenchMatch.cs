using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Bench;

/// <summary>
/// One match on the headless host, built the way the board tests build theirs: a level record
/// handed to the scene builder, no sounds, seeded random source, fake clock.
/// </summary>
internal sealed class BenchMatch
{
    public const int Size = 11;

    public HeadlessHost Host { get; }
    public GameScene Scene { get; }

    private readonly Func<bool> _settled;

    private BenchMatch(HeadlessHost host, GameScene scene)
    {
        Host = host;
        Scene = scene;
        _settled = () => scene.IsSettled;
    }

    public static BenchMatch Start(Level level, int seed = 7, bool eventSteps = false, bool drawList = true)
    {
        // A fresh loop starts with no hooks; its log is its own.
        var host = new HeadlessHost(seed, 1080, 1920, new MemorySettingsStore()) { EventStepping = eventSteps, RecordDrawList = drawList };
        // Nobody reads the log here; keep its writes out of the figures.
        DebugLog.Sink = static _ => { };
        var scene = MatchSceneBuilder.Build(new MatchSceneOptions { Level = level, Config = new GameConfiguration { defaultTileScore = 10 }, Sounds = false });
        var match = new BenchMatch(host, scene);
        host.Frame();
        match.Settle();
        return match;
    }

    /// <summary>
    /// Back to the level's opening board, then past the tiles' appear motion, so every run of the
    /// measured work starts from the same quiet board.
    /// </summary>
    public void Replay()
    {
        Scene.RestartGame();
        Settle();
        Host.RunSeconds(1f);
    }

    /// <summary>Press over a cell, the frame that sees it, release, then frames until the board is quiet.</summary>
    public void TapAndSettle(int x, int y)
    {
        var point = Scene.CellScreenPoint(x, y);
        Host.Press(point);
        Host.Frame();
        Host.Release(point);
        Host.Frame();
        Settle();
    }

    /// <summary>
    /// Plays the measured work often enough for the JIT to move it to optimised code: a run of
    /// one operation per iteration would otherwise time mostly first-tier code.
    /// </summary>
    public void WarmUp(Action op, int rounds = 60)
    {
        for (var i = 0; i < rounds; i++) { Replay(); op(); }
        Thread.Sleep(300);
        for (var i = 0; i < rounds; i++) { Replay(); op(); }
    }

    public void Settle()
    {
        if (!Host.RunUntil(_settled, 30f)) throw new InvalidOperationException("the board did not settle");
    }

    public BoardCell Cell(int x, int y) => Scene.GetCell(x, y);

    // ---- levels ----

    /// <summary>
    /// An 11 × 11 board of three colours in diagonal stripes (no two neighbours alike, so nothing
    /// but the planted cells can be played), with the given cells overwritten.
    /// </summary>
    public static Level Board(params (int x, int y, LevelTile tile)[] cells)
    {
        var level = new Level
        {
            id = 1,
            width = Size,
            height = Size,
            limit = 50,
            limitType = LimitType.Moves,
            availableColors = [ColorBlockType.ColorBlock1, ColorBlockType.ColorBlock2, ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock4, ColorBlockType.ColorBlock5],
            // A score out of reach keeps the match going whatever the taps collect.
            goals = [new ReachScoreGoal { score = 1_000_000 }],
        };
        foreach (var t in Enum.GetValues<BoosterType>()) level.availableBoosters[t] = true;
        var stripes = new[] { BlockType.Block1, BlockType.Block2, BlockType.Block3 };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                level.tiles.Add(new BlockTile { type = stripes[(x + y) % 3] });
        foreach (var (x, y, tile) in cells) level.tiles[x + y * Size] = tile;
        return level;
    }

    public static BlockTile Cube(BlockType type) => new() { type = type };
    public static BoosterTile Booster(BoosterType type) => new() { type = type };
}
