using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Model;

/// <summary>
/// One match's board and rules on plain arrays: cells, ice, groups and the failed tap, boosters
/// with their blasts and combos, gravity and refill, ducks, the limit, the goals and the end
/// decision, the award phase, hints and regeneration, the score and the random source.
/// It keeps no time: whoever drives it (the match scene, the simulator, a search) calls each
/// step when it is due. Every step lists what it did in <see cref="Events"/>, so a view can
/// show it; <see cref="Copy"/> gives an independent board to try a move on.
/// </summary>
public sealed class MatchModel
{
    /// <summary>Neighbour order of every scan: above, below, left, right.</summary>
    public static readonly int[] NeighbourDx = [0, 0, -1, 1];
    public static readonly int[] NeighbourDy = [-1, 1, 0, 0];
    public const int MaxHintDraws = 100;

    private static readonly BoosterType[] BoosterKinds = [BoosterType.HorizontalBomb, BoosterType.VerticalBomb, BoosterType.Dynamite, BoosterType.ColorBomb];

    private readonly Tile[] _tiles;
    private readonly bool[] _ice;
    private MatchState _result = MatchState.Playing;
    private int _penaltySteps;

    // Scratch of the searches: marks stamped with a generation, so nothing is cleared per search.
    private readonly int[] _groupMark, _resolveMark, _usedMark, _blastMark;
    private int _groupGen, _resolveGen, _usedGen, _blastGen;
    private readonly List<int> _group = new();
    private readonly List<int> _blast = new();
    private readonly List<int> _collect = new();
    private readonly List<List<int>> _resolved = new();
    private readonly List<BoosterType> _choice = new(4);
    private readonly List<BoardEvent> _events = new();

    /// <summary>A match of <paramref name="level"/>, dealt from <paramref name="random"/> and started.</summary>
    public static MatchModel Deal(Level level, GameConfiguration config, IRandom random)
    {
        var model = new MatchModel(level, config, random);
        model.Reset();
        model.Start();
        return model;
    }

    /// <summary>An empty board of <paramref name="level"/>'s size; <see cref="Reset"/> deals it.</summary>
    public MatchModel(Level level, GameConfiguration config, IRandom random, GameState? tally = null)
    {
        if (level.width < 1 || level.height < 1) throw new ArgumentException($"a {level.width} × {level.height} board has no cells", nameof(level));
        Level = level;
        Config = config;
        Random = random;
        Tally = tally ?? new GameState();
        Width = level.width;
        Height = level.height;
        CellCount = Width * Height;
        _tiles = new Tile[CellCount];
        _ice = new bool[CellCount];
        _groupMark = new int[CellCount];
        _resolveMark = new int[CellCount];
        _usedMark = new int[CellCount];
        _blastMark = new int[CellCount];
    }

    private MatchModel(MatchModel other, IRandom random)
        : this(other.Level, other.Config, random, CopyTally(other.Tally))
    {
        CopyBoardFrom(other);
    }

    // The board and the match's flags; the tally and the random source are the caller's to copy.
    private void CopyBoardFrom(MatchModel other)
    {
        Array.Copy(other._tiles, _tiles, CellCount);
        Array.Copy(other._ice, _ice, CellCount);
        Limit = other.Limit;
        Started = other.Started;
        Finished = other.Finished;
        Awarding = other.Awarding;
        ApplyingPenalty = other.ApplyingPenalty;
        _penaltySteps = other._penaltySteps;
        _result = other._result;
    }

    public Level Level { get; }
    /// <summary>Scores and booster thresholds; may be swapped between moves.</summary>
    public GameConfiguration Config { get; set; }
    /// <summary>The rules' random source: deals, refills, booster choices, disco colours, award cells, hints.</summary>
    public IRandom Random { get; set; }
    /// <summary>Score and collected counts.</summary>
    public GameState Tally { get; }
    public int Width { get; }
    public int Height { get; }
    public int CellCount { get; }

    /// <summary>Moves or seconds left.</summary>
    public int Limit { get; set; }
    /// <summary>The match has started: taps count.</summary>
    public bool Started { get; set; }
    /// <summary>The limit ran out or the level was won: taps are ignored.</summary>
    public bool Finished { get; set; }
    /// <summary>The award phase runs: moves are not counted, blasts do not chain, no end check.</summary>
    public bool Awarding { get; set; }
    /// <summary>A penalty is being counted down.</summary>
    public bool ApplyingPenalty { get; set; }

    public MatchState State => !Started ? MatchState.SettingUp : !Finished ? MatchState.Playing : _result;
    public bool IsTimed => Level.limitType == LimitType.Time;

    /// <summary>What the last step did, in order (cleared when the next step starts).</summary>
    public IReadOnlyList<BoardEvent> Events => _events;
    /// <summary>Tiles the last tap or blast removed (the praise text counts them).</summary>
    public int LastRemoved { get; private set; }
    /// <summary>Points the last tap or blast scored.</summary>
    public int LastScore { get; private set; }

    // ---- reading the board ----

    public Tile this[int cell] => _tiles[cell];
    public Tile GetTile(int x, int y) => _tiles[x + y * Width];
    public bool HasIce(int cell) => _ice[cell];
    public bool Contains(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;

    public BoardCell GetCell(int x, int y)
    {
        var i = x + y * Width;
        var t = _tiles[i];
        return t.Kind switch
        {
            CellKind.Block => new BoardCell(CellKind.Block, t.Block, default, _ice[i]),
            CellKind.Booster => new BoardCell(CellKind.Booster, default, t.Booster, _ice[i]),
            _ => new BoardCell(CellKind.Nothing, default, default, _ice[i]),
        };
    }

    /// <summary>Puts a tile in a cell as it is, uncounted (editors and tests build boards this way).</summary>
    public void SetTile(int cell, Tile tile) => _tiles[cell] = tile;
    public void SetIce(int cell, bool ice) => _ice[cell] = ice;

    /// <summary>Every goal of the level is met.</summary>
    public bool GoalsComplete
    {
        get
        {
            foreach (var goal in Level.goals)
                if (!goal.IsComplete(Tally)) return false;
            return true;
        }
    }

    // ---- copying ----

    /// <summary>
    /// An independent match at the same point, random source included: the same taps give the
    /// same games on both. The source must be a <see cref="SeededRandom"/> (or another given here).
    /// </summary>
    public MatchModel Copy(IRandom? random = null)
    {
        random ??= Random is SeededRandom seeded ? seeded.Copy()
            : throw new InvalidOperationException($"the board's random source ({Random.GetType().Name}) cannot be copied; give the copy one");
        return new MatchModel(this, random);
    }

    /// <summary>Makes this match the same as <paramref name="other"/> (same level), without allocating when both sources are seeded.</summary>
    public void CopyFrom(MatchModel other)
    {
        if (other.CellCount != CellCount) throw new ArgumentException("the boards differ in size", nameof(other));
        CopyBoardFrom(other);
        Tally.score = other.Tally.score;
        foreach (var (k, v) in other.Tally.collectedBlocks) Tally.collectedBlocks[k] = v;
        foreach (var (k, v) in other.Tally.collectedBlockers) Tally.collectedBlockers[k] = v;
        if (Random is SeededRandom mine && other.Random is SeededRandom theirs) mine.CopyFrom(theirs);
        else if (other.Random is SeededRandom s) Random = s.Copy();
        else throw new InvalidOperationException("the board's random source cannot be copied");
    }

    private static GameState CopyTally(GameState from)
    {
        var t = new GameState { score = from.score };
        foreach (var (k, v) in from.collectedBlocks) t.collectedBlocks[k] = v;
        foreach (var (k, v) in from.collectedBlockers) t.collectedBlockers[k] = v;
        return t;
    }

    // ---- set-up ----

    /// <summary>Deals the level's board (random cells draw their colours in cell order) and clears the match.</summary>
    public void Reset()
    {
        _events.Clear();
        Started = false;
        Finished = false;
        Awarding = false;
        ApplyingPenalty = false;
        _penaltySteps = 0;
        _result = MatchState.Playing;
        Tally.Reset();
        for (var i = 0; i < CellCount; i++)
        {
            _tiles[i] = Level.tiles[i] switch
            {
                BlockTile { type: BlockType.RandomBlock } => RandomColour(),
                BlockTile b => Tile.Of(b.type),
                BoosterTile t => Tile.Of(t.type),
                var other => throw new InvalidOperationException($"level {Level.id}: cell {i} is neither a block nor a booster ({other})"),
            };
        }
        for (var i = 0; i < CellCount; i++) _ice[i] = Level.tiles[i].blockerType == BlockerType.Ice && !_tiles[i].IsHole;
    }

    /// <summary>The limit is set and taps count from here.</summary>
    public void Start()
    {
        Limit = Level.limit;
        Started = true;
    }

    /// <summary>A cube of a colour drawn from the level's colours.</summary>
    private Tile RandomColour()
    {
        var colours = Level.availableColors;
        if (colours.Count == 0) throw new InvalidOperationException($"level {Level.id} has a random cube but no availableColors");
        return Tile.Of(colours[Random.Range(0, colours.Count)].ToBlockType());
    }

    /// <summary>A refill cube: a duck by the level's chance, else a random colour.</summary>
    public Tile NewBlock()
    {
        var r = Random.Range(0, 100);
        return r < Level.collectableChance ? Tile.Of(BlockType.Collectable) : RandomColour();
    }

    // ---- taps ----

    /// <summary>The board takes taps: started, not finished, no award phase.</summary>
    public bool AcceptsTaps => Started && !Finished && !Awarding;

    /// <summary>A tap on a cell, as a player makes it: ice and anything but cubes and boosters ignore it.</summary>
    public TapResult Tap(int cell)
    {
        _events.Clear();
        LastRemoved = 0;
        LastScore = 0;
        if (!AcceptsTaps || (uint)cell >= (uint)CellCount) return TapResult.Ignored;
        var t = _tiles[cell];
        if (t.IsNone || _ice[cell]) return TapResult.Ignored;
        if (t.IsBooster) return FireBooster(cell);
        return t.IsColor ? CollectGroup(cell) : TapResult.Ignored;
    }

    /// <summary>
    /// Appends the group of <paramref name="cell"/> to <paramref name="into"/>: its connected
    /// region of same-type blocks, depth first, neighbours above, below, left, right, the start
    /// first. A block with no same-type neighbour adds nothing; ice does not matter.
    /// </summary>
    public void FindGroup(int cell, List<int> into)
    {
        var t = _tiles[cell];
        if (!t.IsBlock) return;
        _groupGen++;
        foreach (var c in into) _groupMark[c] = _groupGen;
        Matches(cell, t, into);
    }

    private void Matches(int idx, Tile type, List<int> into)
    {
        int x = idx % Width, y = idx / Width;
        var any = false;
        for (var n = 0; n < 4 && !any; n++) any = SameType(x + NeighbourDx[n], y + NeighbourDy[n], type) >= 0;
        if (!any) return;
        if (_groupMark[idx] != _groupGen)
        {
            _groupMark[idx] = _groupGen;
            into.Add(idx);
        }
        for (var n = 0; n < 4; n++)
        {
            var j = SameType(x + NeighbourDx[n], y + NeighbourDy[n], type);
            if (j >= 0 && _groupMark[j] != _groupGen) Matches(j, type, into);
        }
    }

    private int SameType(int x, int y, Tile type)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return -1;
        var j = x + y * Width;
        return _tiles[j] == type ? j : -1;
    }

    /// <summary>
    /// Collects the group of the block in <paramref name="cell"/>: ice under it breaks, balls and
    /// stones next to it pop, a big group leaves a booster in the cell, the move is counted.
    /// A block with no partner is a failed tap: nothing changes here (the penalty is the caller's).
    /// </summary>
    public TapResult CollectGroup(int cell)
    {
        _events.Clear();
        LastRemoved = 0;
        LastScore = 0;
        _group.Clear();
        FindGroup(cell, _group);
        if (_group.Count == 0) return TapResult.Failed;

        var sum = 0;
        var count = 0;
        foreach (var c in _group)
        {
            if (_ice[c]) sum += BreakIce(c);
            sum += PopNeighbours(c);
            sum += RemoveTile(c, true);
            count++;
        }
        LastRemoved = count;
        LastScore = sum;
        Tally.score += sum;
        LeaveBooster(count, cell);
        PerformMove(true);
        return TapResult.Collected;
    }

    /// <summary>Among the boosters whose threshold the group reaches, those of the highest threshold, one drawn at random, placed in the cell.</summary>
    public void LeaveBooster(int groupSize, int cell)
    {
        _choice.Clear();
        var best = int.MinValue;
        foreach (var t in BoosterKinds)
        {
            if (!Config.boosterNeededMatches.TryGetValue(t, out var threshold) || threshold > groupSize) continue;
            if (threshold > best) { best = threshold; _choice.Clear(); }
            if (threshold == best) _choice.Add(t);
        }
        if (_choice.Count == 0) return;
        PlaceBooster(cell, _choice[Random.Range(0, _choice.Count)], appears: false);
    }

    /// <summary>Puts a booster in a cell the caller has emptied.</summary>
    public void PlaceBooster(int cell, BoosterType type, bool appears = true)
    {
        _tiles[cell] = Tile.Of(type);
        _events.Add(new BoardEvent(BoardEventKind.BoosterPlaced, cell, _tiles[cell], Value: appears ? 1 : 0));
    }

    /// <summary>Replaces whatever stands in a cell with a new booster, uncounted and unscored (the booster stock).</summary>
    public void ReplaceWithBooster(int cell, BoosterType type)
    {
        _events.Clear();
        Clear(cell);
        PlaceBooster(cell, type);
    }

    private void Clear(int cell)
    {
        if (_tiles[cell].IsNone) return;
        _events.Add(new BoardEvent(BoardEventKind.Cleared, cell, _tiles[cell]));
        _tiles[cell] = Tile.None;
    }

    // ---- removal ----

    /// <summary>Starts a new report: the next steps' events are listed from here.</summary>
    public void BeginReport() => _events.Clear();

    /// <summary>Takes one tile off: counts a block, scores it, empties the cell (the caller adds the score).</summary>
    public int RemoveTile(int cell, bool playSound)
    {
        var t = _tiles[cell];
        int score;
        if (t.IsBlock)
        {
            Tally.collectedBlocks[t.Block] = Tally.collectedBlocks.GetValueOrDefault(t.Block) + 1;
            score = Config.GetScore(t.Block);
        }
        else score = t.IsBooster ? Config.GetScore(t.Booster) : Config.defaultTileScore;
        _events.Add(new BoardEvent(BoardEventKind.Removed, cell, t, Value: playSound ? 1 : 0));
        _tiles[cell] = Tile.None;
        return score;
    }

    /// <summary>Breaks the ice of a cell: counts it and returns its score (the caller adds it).</summary>
    public int BreakIce(int cell)
    {
        var score = Config.GetBlockerScore(BlockerType.Ice);
        Tally.collectedBlockers[BlockerType.Ice] = Tally.collectedBlockers.GetValueOrDefault(BlockerType.Ice) + 1;
        _ice[cell] = false;
        _events.Add(new BoardEvent(BoardEventKind.IceBroken, cell, _tiles[cell]));
        return score;
    }

    /// <summary>Removes the balls and stones next to a collected cube (their ice stays) and sums their scores.</summary>
    public int PopNeighbours(int cell)
    {
        int x = cell % Width, y = cell / Width;
        var sum = 0;
        for (var n = 0; n < 4; n++)
        {
            int nx = x + NeighbourDx[n], ny = y + NeighbourDy[n];
            if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
            var j = nx + ny * Width;
            var t = _tiles[j];
            if (t.IsBlock && t.Block is BlockType.Ball or BlockType.Stone) sum += RemoveTile(j, true);
        }
        return sum;
    }

    // ---- boosters ----

    /// <summary>
    /// Sets off the booster in <paramref name="cell"/> with every booster its blast reaches (none
    /// during the award phase), removes the blast and counts the move.
    /// </summary>
    public TapResult FireBooster(int cell)
    {
        _events.Clear();
        LastRemoved = 0;
        LastScore = 0;
        if (!_tiles[cell].IsBooster) return TapResult.Ignored;
        _blast.Clear();
        _usedGen++;
        _blastGen++;
        Resolve(cell, 0);

        var score = 0;
        var count = 0;
        foreach (var c in _blast)
        {
            if (_ice[c]) score += BreakIce(c);
            score += RemoveTile(c, false);
            count++;
        }
        LastRemoved = count;
        LastScore = score;
        Tally.score += score;
        PerformMove(true);
        return TapResult.Fired;
    }

    /// <summary>One booster's cells, then (depth first) those of the boosters they hold; the blast ends with this one's.</summary>
    private void Resolve(int idx, int depth)
    {
        if (_resolved.Count == depth) _resolved.Add(new List<int>());
        var list = _resolved[depth];
        var combo = BlastCells(idx, list);
        _usedMark[idx] = _usedGen;
        _events.Add(new BoardEvent(BoardEventKind.BoosterFired, idx, _tiles[idx], Value: (int)combo));
        if (!Awarding)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var j = list[i];
                if (!_tiles[j].IsBooster || _usedMark[j] == _usedGen) continue;
                _usedMark[j] = _usedGen;
                Resolve(j, depth + 1);
            }
        }
        foreach (var j in list)
        {
            if (_blastMark[j] == _blastGen) continue;
            _blastMark[j] = _blastGen;
            _blast.Add(j);
        }
    }

    /// <summary>
    /// The cells the booster in <paramref name="idx"/> clears, in blast order (a lone disco ball
    /// draws its colour); a rocket's combo comes back.
    /// </summary>
    public ComboType BlastCells(int idx, List<int> list)
    {
        list.Clear();
        _resolveGen++;
        int x = idx % Width, y = idx / Width;
        var t = _tiles[idx];
        switch (t.Booster)
        {
            case BoosterType.HorizontalBomb or BoosterType.VerticalBomb:
            {
                var horizontal = t.Booster == BoosterType.HorizontalBomb;
                if (horizontal) AddRow(list, y); else AddColumn(list, x);
                var combo = RocketCombo(x, y, t.Booster);
                if (combo == ComboType.Matching)
                {
                    if (horizontal) { AddRow(list, y - 1); AddRow(list, y + 1); }
                    else { AddColumn(list, x - 1); AddColumn(list, x + 1); }
                }
                else if (combo == ComboType.NonMatching)
                {
                    if (horizontal) AddColumn(list, x); else AddRow(list, y);
                }
                return combo;
            }
            case BoosterType.Dynamite:
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        Add(list, x + dx, y + dy);
                if (NeighbourIs(x, y, BoosterType.Dynamite))
                {
                    for (var dx = -2; dx <= 2; dx++) Add(list, x + dx, y - 2);
                    for (var dy = -1; dy <= 1; dy++) { Add(list, x - 2, y + dy); Add(list, x + 2, y + dy); }
                    for (var dx = -2; dx <= 2; dx++) Add(list, x + dx, y + 2);
                }
                return ComboType.None;
            default:
                if (NeighbourIs(x, y, BoosterType.ColorBomb))
                {
                    for (var i = 0; i < CellCount; i++)
                        if (_tiles[i].IsColor) Add(list, i % Width, i / Width);
                    Add(list, x, y);
                    for (var n = 0; n < 4; n++)
                    {
                        int nx = x + NeighbourDx[n], ny = y + NeighbourDy[n];
                        if (Contains(nx, ny) && _tiles[nx + ny * Width] == Tile.Of(BoosterType.ColorBomb)) Add(list, nx, ny);
                    }
                }
                else
                {
                    var colours = Level.availableColors;
                    var colour = Tile.Of(colours[Random.Range(0, colours.Count)].ToBlockType());
                    for (var i = 0; i < CellCount; i++)
                        if (_tiles[i] == colour) Add(list, i % Width, i / Width);
                    Add(list, x, y);
                }
                return ComboType.None;
        }
    }

    private void AddRow(List<int> list, int y)
    {
        for (var x = 0; x < Width; x++) Add(list, x, y);
    }

    private void AddColumn(List<int> list, int x)
    {
        for (var y = 0; y < Height; y++) Add(list, x, y);
    }

    /// <summary>A blast takes cell (x, y) unless it is off the board, empty, a hole or a duck. Ice does not protect it.</summary>
    public bool BlastTakes(int x, int y)
    {
        if (!Contains(x, y)) return false;
        var t = _tiles[x + y * Width];
        return !(t.IsNone || t.IsHole || t.IsCollectable);
    }

    /// <summary>Adds a cell the blast takes, once.</summary>
    private void Add(List<int> list, int x, int y)
    {
        if (!BlastTakes(x, y)) return;
        var j = x + y * Width;
        if (_resolveMark[j] == _resolveGen) return;
        _resolveMark[j] = _resolveGen;
        list.Add(j);
    }

    /// <summary>NonMatching when a neighbour rocket crosses this one, else Matching when one runs parallel.</summary>
    public ComboType RocketCombo(int x, int y, BoosterType own)
    {
        bool matching = false, nonMatching = false;
        for (var n = 0; n < 4; n++)
        {
            int nx = x + NeighbourDx[n], ny = y + NeighbourDy[n];
            if (!Contains(nx, ny)) continue;
            var t = _tiles[nx + ny * Width];
            if (!t.IsRocket) continue;
            if (t.Booster == own) matching = true;
            else nonMatching = true;
        }
        if (nonMatching) return ComboType.NonMatching;
        return matching ? ComboType.Matching : ComboType.None;
    }

    /// <summary>A neighbour of (x, y) holds a booster of <paramref name="type"/>.</summary>
    public bool NeighbourIs(int x, int y, BoosterType type)
    {
        var want = Tile.Of(type);
        for (var n = 0; n < 4; n++)
        {
            int nx = x + NeighbourDx[n], ny = y + NeighbourDy[n];
            if (Contains(nx, ny) && _tiles[nx + ny * Width] == want) return true;
        }
        return false;
    }

    // ---- gravity ----

    /// <summary>
    /// One gravity pass: every movable tile drops to the lowest empty cell above the next stone
    /// (holes are passed), then each column refills from the top down to its first stone.
    /// </summary>
    public void ApplyGravity()
    {
        _events.Clear();
        int w = Width, h = Height;
        for (var x = 0; x < w; x++)
        {
            for (var y = h - 1; y >= 0; y--)
            {
                var i = x + y * w;
                var t = _tiles[i];
                if (t.IsNone || t.IsHole || t.IsStone) continue;
                var target = -1;
                for (var yy = y + 1; yy < h; yy++)
                {
                    var j = x + yy * w;
                    var o = _tiles[j];
                    if (o.IsNone) target = j;
                    else if (o.IsStone) break;
                }
                if (target < 0) continue;
                _tiles[target] = t;
                _tiles[i] = Tile.None;
                _events.Add(new BoardEvent(BoardEventKind.Fell, target, t, From: i));
            }
        }

        for (var x = 0; x < w; x++)
        {
            var n = 0;
            for (var y = 0; y < h; y++)
            {
                var o = _tiles[x + y * w];
                if (o.IsNone) n++;
                else if (o.IsStone) break;
            }
            if (n == 0) continue;
            for (var y = 0; y < h; y++)
            {
                var i = x + y * w;
                var o = _tiles[i];
                if (o.IsStone) break;
                if (!o.IsNone) continue;
                var fresh = NewBlock();
                _tiles[i] = fresh;
                _events.Add(new BoardEvent(BoardEventKind.Spawned, i, fresh, Value: n));
                n--;
            }
        }
    }

    /// <summary>
    /// Collects every duck that is the lowest tile of its column (holes are looked through); true
    /// when one went, and then the goals have moved without a move and the board must fall again.
    /// </summary>
    public bool CollectDucks()
    {
        _events.Clear();
        int w = Width, h = Height;
        _collect.Clear();
        for (var x = 0; x < w; x++)
        {
            for (var y = h - 1; y >= 0; y--)
            {
                var i = x + y * w;
                var t = _tiles[i];
                if (t.IsNone || t.IsHole) continue;
                if (t.IsCollectable)
                {
                    _collect.Add(i);
                    _tiles[i] = Tile.None;
                }
                break;
            }
        }
        if (_collect.Count == 0) return false;
        foreach (var i in _collect)
        {
            Tally.collectedBlocks[BlockType.Collectable] = Tally.collectedBlocks.GetValueOrDefault(BlockType.Collectable) + 1;
            _events.Add(new BoardEvent(BoardEventKind.Collected, i, Tile.Of(BlockType.Collectable)));
        }
        PerformMove(false);
        return true;
    }

    // ---- limits and the end ----

    /// <summary>Counts a move on a move level (when asked); false during the award phase, when nothing counts.</summary>
    public bool PerformMove(bool updateLimits)
    {
        if (Awarding) return false;
        if (Level.limitType == LimitType.Moves && updateLimits) Limit = Math.Max(Limit - 1, 0);
        return true;
    }

    /// <summary>Starts the level's penalty for a failed tap; false when one runs already or the level has none.</summary>
    public bool BeginPenalty()
    {
        if (ApplyingPenalty || Level.penalty <= 0) return false;
        ApplyingPenalty = true;
        // A restarted clock takes one second at once.
        _penaltySteps = Level.penalty - (IsTimed ? 1 : 0);
        return true;
    }

    /// <summary>
    /// Takes one unit of the penalty off the limit (never below 0): true when it did (the next
    /// one is due 0.1 s later), false when the penalty is done.
    /// </summary>
    public bool PenaltyStep()
    {
        if (_penaltySteps > 0 && Limit > 0)
        {
            Limit--;
            _penaltySteps--;
            return true;
        }
        _penaltySteps = 0;
        ApplyingPenalty = false;
        return false;
    }

    /// <summary>One second of a time level's clock: false when it reads 0 already (the end check is due).</summary>
    public bool ClockTick()
    {
        if (Limit <= 0) return false;
        Limit--;
        return true;
    }

    /// <summary>The end decision, after every gravity pass and when the clock runs out. Goals met on the last move win.</summary>
    public EndDecision CheckEndGame()
    {
        if (Awarding || Finished) return EndDecision.None;
        var allComplete = GoalsComplete;
        if (Limit == 0)
        {
            _result = MatchState.OutOfLimit;
            Finished = true;
        }
        if (allComplete)
        {
            Finished = true;
            if (Level.limitType == LimitType.Moves && Level.awardBoostersWithRemainingMoves && Limit >= 1)
            {
                _result = MatchState.Awarding;
                return EndDecision.Awarding;
            }
            _result = MatchState.Won;
            return EndDecision.Won;
        }
        if (Finished)
        {
            _result = MatchState.OutOfLimit;
            return EndDecision.OutOfLimit;
        }
        return EndDecision.None;
    }

    /// <summary>The match is over (the result stands as decided).</summary>
    public void EndGame() => Finished = true;

    /// <summary>The award phase's boosters have all gone off: the match is won.</summary>
    public void MarkWon() => _result = MatchState.Won;

    /// <summary>Back to playing after a continue, with <paramref name="limit"/> moves or seconds.</summary>
    public void Continue(int limit)
    {
        Finished = false;
        _result = MatchState.Playing;
        Limit = limit;
    }

    // ---- the award phase ----

    /// <summary>From here taps are ignored, moves are not counted, blasts do not chain.</summary>
    public void BeginAwarding() => Awarding = true;

    /// <summary>
    /// Puts a booster of the level's award type on a random empty cell or colour cube; -1 when
    /// the board has neither (the move still counts down).
    /// </summary>
    public int PlaceAwardBooster()
    {
        _events.Clear();
        if (!HasAwardableCell()) return -1;
        int idx;
        do idx = Random.Range(0, CellCount);
        while (!_tiles[idx].IsNone && !_tiles[idx].IsColor);
        Clear(idx);
        PlaceBooster(idx, Level.awardedBoosterType);
        return idx;
    }

    private bool HasAwardableCell()
    {
        foreach (var t in _tiles)
            if (t.IsNone || t.IsColor) return true;
        return false;
    }

    // ---- hints and regeneration ----

    /// <summary>
    /// Looks for something to play: a random group with a cube off ice (at most 99 cells looked
    /// at), else the first booster without ice. <paramref name="into"/> gets its cells.
    /// </summary>
    public HintResult FindHint(List<int> into)
    {
        into.Clear();
        var any = false;
        foreach (var t in _tiles) if (!t.IsNone) { any = true; break; }
        // Empty draws are not counted, so a board of only empty cells would never end the search.
        if (!any) return HintResult.NoTiles;

        var draws = 0;
        while (into.Count == 0)
        {
            var idx = Random.Range(0, CellCount);
            if (_tiles[idx].IsNone) continue;
            draws++;
            if (draws >= MaxHintDraws) break;
            if (!_tiles[idx].IsColor) continue;
            FindGroup(idx, into);
            if (!AnyWithoutIce(into)) into.Clear();
        }
        if (into.Count == 0)
        {
            for (var i = 0; i < CellCount; i++)
            {
                if (!_tiles[i].IsBooster || _ice[i]) continue;
                into.Add(i);
                break;
            }
        }
        return into.Count == 0 ? HintResult.Stuck : HintResult.Found;
    }

    private bool AnyWithoutIce(List<int> cells)
    {
        foreach (var c in cells) if (!_ice[c]) return true;
        return false;
    }

    /// <summary>Replaces every colour cube, column by column, with a refill cube in place; nothing else changes.</summary>
    public void Regenerate()
    {
        _events.Clear();
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                var i = x + y * Width;
                if (!_tiles[i].IsColor) continue;
                var fresh = NewBlock();
                _tiles[i] = fresh;
                _events.Add(new BoardEvent(BoardEventKind.Replaced, i, fresh));
            }
        }
    }

    // ---- a whole move without time ----

    /// <summary>
    /// A tap played to the end with no clock, for searches and tools that only want the result:
    /// a collected group or a blast falls, ducks are collected pass after pass, and the end is
    /// checked after each pass, as the match does over time; a failed tap takes its whole penalty
    /// at once. The award phase is not played. <see cref="Events"/> then holds the last step's
    /// report only.
    /// </summary>
    public TapResult PlayMove(int cell)
    {
        var result = Tap(cell);
        if (result == TapResult.Failed)
        {
            if (BeginPenalty())
            {
                while (PenaltyStep()) { }
                // On a time level the restarted clock takes its first second at once.
                if (IsTimed && !Finished && !ClockTick()) CheckEndGame();
            }
            return result;
        }
        if (result == TapResult.Ignored) return result;
        while (true)
        {
            ApplyGravity();
            var again = CollectDucks();
            CheckEndGame();
            if (!again) break;
        }
        return result;
    }

    // ---- what can be played ----

    /// <summary>Every cell a tap would play now: each cube off ice in a group of two or more, and each booster off ice.</summary>
    public void LegalTaps(List<int> into)
    {
        into.Clear();
        if (!AcceptsTaps) return;
        for (var i = 0; i < CellCount; i++)
        {
            var t = _tiles[i];
            if (_ice[i] || t.IsNone) continue;
            if (t.IsBooster) { into.Add(i); continue; }
            if (!t.IsColor) continue;
            _group.Clear();
            FindGroup(i, _group);
            if (_group.Count >= 2) into.Add(i);
        }
    }
}
