using System.Numerics;
using System.Text;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;
using Mosswick.Game.Tests.Board.Fixtures;

namespace Mosswick.Game.Tests.Board;

/// <summary>
/// One match on the headless host: a seeded random source, a fake clock, an in-memory store. Taps
/// go through the real path (screen point → camera → point query).
/// </summary>
internal sealed class MatchHarness
{
    public HeadlessHost Host { get; }
    public GameScene Scene { get; }
    public MemorySettingsStore Store { get; }
    public List<string> Sounds { get; } = new();
    public List<string> Log { get; } = new();

    private MatchHarness(HeadlessHost host, MemorySettingsStore store, GameScene scene)
    {
        Host = host;
        Store = store;
        Scene = scene;
    }

    public static MatchHarness Start(Level level, GameConfiguration? config = null, int seed = 7,
        Action<MemorySettingsStore>? seedStore = null, Action<GameScene>? beforeStart = null, int poolScale = 0,
        int screenWidth = 1080, int screenHeight = 1920, Action? install = null)
    {
        var store = new MemorySettingsStore();
        seedStore?.Invoke(store);
        var host = new HeadlessHost(seed, screenWidth, screenHeight, store);
        // Add-ons (the goal row, ...) install into the fresh loop, before the scene is built.
        install?.Invoke();
        var scene = MatchSceneBuilder.Build(new MatchSceneOptions { Level = level, Config = config ?? LevelFixtures.Config(), Sounds = false, PoolScale = poolScale });
        var h = new MatchHarness(host, store, scene);
        HeardSounds.On(host.Loop).Played += h.Sounds.Add;
        DebugLog.Sink = h.Log.Add;
        beforeStart?.Invoke(scene);
        host.Frame();
        return h;
    }

    public Level Level => Scene.level;

    /// <summary>
    /// Steers integer draws: <paramref name="pick"/> gets the exclusive maximum of a draw from 0
    /// and answers a value, or null to let the seeded source draw as usual.
    /// </summary>
    public void SteerDraws(Func<int, GameScene, int?> pick) => Host.Loop.Random = new SteeredRandom(Host.Loop.Random, max => pick(max, Scene));

    /// <summary>Presses over a cell's centre and runs the frame that sees it (the release follows on the next frame).</summary>
    public void Tap(int x, int y) => TapScreen(Scene.CellScreenPoint(x, y));

    public void TapScreen(Vector2 point)
    {
        Host.Press(point);
        Host.Frame();
        Host.Release(point);
    }

    /// <summary>Runs frames until nothing on the board is pending.</summary>
    public void Settle(float maxSeconds = 20f)
    {
        Host.Frame();
        Assert.True(Host.RunUntil(() => Scene.IsSettled, maxSeconds), "the board did not settle");
    }

    public void TapAndSettle(int x, int y)
    {
        Tap(x, y);
        Settle();
    }

    public string Cell(int x, int y) => LevelFixtures.Code(Scene.GetCell(x, y));

    /// <summary>The board in fixture letters, rows separated by " / ".</summary>
    public string Grid()
    {
        var sb = new StringBuilder();
        for (var y = 0; y < Level.height; y++)
        {
            if (y > 0) sb.Append(" / ");
            for (var x = 0; x < Level.width; x++)
            {
                if (x > 0) sb.Append(' ');
                sb.Append(Cell(x, y));
            }
        }
        return sb.ToString();
    }

    public string Column(int x) => string.Join(" ", Enumerable.Range(0, Level.height).Select(y => Cell(x, y)));

    public string Row(int y) => string.Join(" ", Enumerable.Range(0, Level.width).Select(x => Cell(x, y)));

    public SceneObject Tile(int x, int y) => Scene.tileEntities[x + y * Level.width] ?? throw new InvalidOperationException($"cell {x},{y} is empty");

    public int Collected(BlockType t) => Scene.gameState.collectedBlocks[t];

    public int Count(string sound) => Sounds.Count(s => s == sound);

    /// <summary>Active tile objects under the pools (what is on the board or falling onto it).</summary>
    public int ActiveTiles() => Scene.gamePools!.SceneObject.Children
        .SelectMany(p => p.Children).Count(o => o.ActiveSelf && o.GetComponent<TileEntity>() is Block or Booster);
}

internal sealed class SteeredRandom(IRandom inner, Func<int, int?> pick) : IRandom
{
    public int Range(int min, int maxExclusive) =>
        min == 0 && pick(maxExclusive) is { } v ? v : inner.Range(min, maxExclusive);

    public float Range(float min, float max) => inner.Range(min, max);
    public float Value => inner.Value;
}
