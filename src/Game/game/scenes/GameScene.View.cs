using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Game.Scenes;

// The scene over the match model: the model holds the board and its rules; the scene keeps a
// tile object on every cell the model fills and shows what each step reports (breaks, falls,
// new cubes, boosters) with tweens, effects, sounds and the icons that fly to the goal row.
public partial class GameScene
{
    private MatchModel? _board;
    private readonly List<int> _cells = new();
    private readonly List<int> _refilledColumns = new();

    private static readonly BlockTile[] BlockTiles = Enum.GetValues<BlockType>().Select(t => new BlockTile { type = t }).ToArray();
    private static readonly BoosterTile[] BoosterTiles = Enum.GetValues<BoosterType>().Select(t => new BoosterTile { type = t }).ToArray();

    /// <summary>The match's board and rules; made for the level when the match is first set up.</summary>
    public MatchModel Board
    {
        get
        {
            if (_board != null && ReferenceEquals(_board.Level, level))
            {
                // A configuration set on the scene mid-match is the rules' configuration from here on.
                _board.Config = gameConfig;
                return _board;
            }
            _board = new MatchModel(level, gameConfig, new LoopRandom(this), gameState);
            return _board;
        }
    }

    /// <summary>
    /// The model, brought in line with the scene's cell lists where they were changed from outside
    /// (tools and tests may empty a cell or lift its ice by hand): an emptied cell is empty for
    /// the rules too, a filled one holds what its tile is.
    /// </summary>
    private MatchModel SyncedBoard()
    {
        var board = Board;
        var n = Math.Min(board.CellCount, tileEntities.Count);
        for (var i = 0; i < n; i++)
        {
            var obj = tileEntities[i];
            var t = board[i];
            if (obj == null)
            {
                if (!t.IsNone) board.SetTile(i, Tile.None);
            }
            else if (t.IsNone)
            {
                var te = obj.GetComponent<TileEntity>();
                board.SetTile(i, te switch { Block b => Tile.Of(b.type), Booster b => Tile.Of(b.type), _ => Tile.None });
            }
            if (i < blockers.Count && board.HasIce(i) != (blockers[i] != null)) board.SetIce(i, blockers[i] != null);
        }
        return board;
    }

    /// <summary>The rules draw from the loop's source as it is at each draw (tests and tools may swap it).</summary>
    private sealed class LoopRandom(GameScene scene) : IRandom
    {
        public int Range(int min, int maxExclusive) => scene.Engine.Random.Range(min, maxExclusive);
        public float Range(float min, float max) => scene.Engine.Random.Range(min, max);
        public float Value => scene.Engine.Random.Value;
    }

    /// <summary>A tile object for a model tile from its pool, not placed yet and without its Spawn.</summary>
    private SceneObject TakeTile(Tile tile)
    {
        var pools = gamePools ?? throw new InvalidOperationException("the match scene has no pools");
        LevelTile levelTile = tile.IsBooster ? BoosterTiles[(int)tile.Booster] : BlockTiles[(int)tile.Block];
        var te = pools.GetTileEntity(level, levelTile) ?? throw new InvalidOperationException($"no pool makes {tile}");
        return te.SceneObject;
    }

    /// <summary>Shows the model's last report on the board, in the order it happened.</summary>
    private void ShowEvents()
    {
        var events = Board.Events;
        _refilledColumns.Clear();
        for (var e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            switch (ev.Kind)
            {
                case BoardEventKind.IceBroken:
                    ShowIceBroken(ev.Cell);
                    break;
                case BoardEventKind.Removed:
                    ShowRemoved(ev.Cell, ev.Value != 0);
                    break;
                case BoardEventKind.BoosterFired:
                    ShowBoosterFired(ev.Cell, (ComboType)ev.Value);
                    break;
                case BoardEventKind.BoosterPlaced:
                {
                    var pool = GetBoosterPool(ev.Tile.Booster);
                    if (pool == null) break;
                    var obj = pool.GetObject();
                    if (ev.Value != 0) obj.GetComponent<TileEntity>()?.Spawn();
                    PlaceBoosterObject(obj, ev.Cell);
                    break;
                }
                case BoardEventKind.Cleared:
                {
                    var old = tileEntities[ev.Cell];
                    if (old == null) break;
                    tileEntities[ev.Cell] = null;
                    ReturnTile(old);
                    break;
                }
                case BoardEventKind.Fell:
                {
                    var obj = tileEntities[ev.From];
                    if (obj == null) break;
                    tileEntities[ev.Cell] = obj;
                    tileEntities[ev.From] = null;
                    Fall(obj, obj.GetComponent<TileEntity>(), tilePositions[ev.Cell]);
                    break;
                }
                case BoardEventKind.Spawned:
                {
                    var x = ev.Cell % level.width;
                    var top = tilePositions[x];
                    var o = CreateBlock(TakeTile(ev.Tile));
                    o.Position = new Vector3(top.X, top.Y + (blockHeight + verticalSpacing) * ev.Value, o.Position.Z);
                    Fall(o, o.GetComponent<TileEntity>(), tilePositions[ev.Cell]);
                    tileEntities[ev.Cell] = o;
                    if (!_refilledColumns.Contains(x)) _refilledColumns.Add(x);
                    break;
                }
                case BoardEventKind.Collected:
                    ShowDuckCollected(ev.Cell);
                    break;
                case BoardEventKind.Replaced:
                {
                    var old = tileEntities[ev.Cell];
                    tileEntities[ev.Cell] = null;
                    if (old != null) ReturnTile(old);
                    var fresh = CreateBlock(TakeTile(ev.Tile));
                    tileEntities[ev.Cell] = fresh;
                    fresh.Position = new Vector3(tilePositions[ev.Cell], fresh.Position.Z);
                    SetOrder(fresh, level.height - ev.Cell / level.width);
                    break;
                }
            }
        }
        // A refilled column draws its cells top row highest, down to its first stone.
        foreach (var x in _refilledColumns)
        {
            for (var y = 0; y < level.height; y++)
            {
                var o = tileEntities[x + y * level.width];
                if (o != null && IsStoneBlock(o)) break;
                if (o != null) SetOrder(o, level.height - y);
            }
        }
    }

    /// <summary>The goal row and the limit after a counted move (nothing during the award phase).</summary>
    private void ShowMoveCounted()
    {
        if (currentlyAwardingBoosters) return;
        UpdateLimitText();
        onGoalsChanged?.Invoke(gameState);
    }
}
