using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;

namespace Mosswick.Game.Scenes;

/// <summary>
/// The match scene: one board for the length of a match. This file holds the board model and its
/// set-up; taps, gravity, boosters, blockers, goals and hints live in the other GameScene files.
/// </summary>
public partial class GameScene : BaseScene
{
    public const string SceneName = "GameScene";
    public const string BlockTag = "Block";

    // ---- scene data (set by the scene builder) ----
    public GamePools? gamePools;
    public float horizontalSpacing;
    public float verticalSpacing;
    /// <summary>Its y is added to every cell's y, so the board's centre sits at this height.</summary>
    public Vector3 levelLocation;
    public Sprite? backgroundSprite;
    public Color backgroundColor = Color.White;
    /// <summary>The scene's own effects, registered with the sound manager while the scene lives.</summary>
    public List<AudioClip> gameSounds = new();
    // The clips this scene added to the sound manager, so leaving removes only those.
    private readonly List<AudioClip> _soundsAdded = new();

    // ---- the board ----
    public Level level = new();
    public GameConfiguration gameConfig = new();
    public float blockWidth;
    public float blockHeight;
    public float scale = 1f;
    public SceneObject? backgroundTiles;
    public readonly GameState gameState = new();
    /// <summary>The match has started (the model's flag).</summary>
    public bool gameStarted { get => BoardOrNull?.Started ?? false; set => Board.Started = value; }
    /// <summary>The limit ran out or the level was won (the model's flag).</summary>
    public bool gameFinished { get => BoardOrNull?.Finished ?? false; set => Board.Finished = value; }
    /// <summary>The award phase runs (the model's flag).</summary>
    public bool currentlyAwardingBoosters { get => BoardOrNull?.Awarding ?? false; set => Board.Awarding = value; }
    public readonly string[] wowTexts = ["Amazing!", "Cool!", "Brilliant!", "Awesome!", "Great!"];

    /// <summary>The tile in each cell (index x + y × width), or null while the cell waits for gravity.</summary>
    public readonly List<SceneObject?> tileEntities = new();
    /// <summary>The ice lying on each cell, or null.</summary>
    public readonly List<SceneObject?> blockers = new();
    /// <summary>The world centre of each cell; fixed after set-up.</summary>
    public readonly List<Vector2> tilePositions = new();

    /// <summary>The level and configuration this match was loaded with, if any, instead of the files.</summary>
    public MatchArguments? Given { get; internal set; }
    public const string LoadFailureTitle = "Level unavailable";
    /// <summary>Where the player goes when the level cannot be read.</summary>
    public const string LeaveSceneName = "LevelScene";
    /// <summary>The one-line reading error when the level or configuration could not be read.</summary>
    public string? LoadFailure { get; private set; }

    /// <summary>Raised once the board is built at scene start, where the in-game booster buttons are set up.</summary>
    public event Action<GameScene>? onPurchasableBoostersSetUp;

    // Set-up pairs of tutorial step and level id.
    private static readonly (string Step, int Level)[] TutorialStarts =
    [
        ("collect", 1), ("rocket", 2), ("bomb", 3), ("bubble", 4), ("disco", 5), ("duck", 10),
    ];

    private readonly List<ObjectPool> _pools = new();

    public int width => level.width;
    public int height => level.height;

    /// <summary>The model once the level has a board, else null (before set-up).</summary>
    private MatchModel? BoardOrNull => level.width > 0 && level.height > 0 ? Board : null;

    protected override void Start()
    {
        base.Start();
        try
        {
            var reader = new LevelReader();
            if (Given?.Config is { } config) gameConfig = config;
            else gameConfig = FileUtils.LoadJsonFile<GameConfiguration>(reader, GameData.ConfigurationResource);
            if (Given?.Level is { } given) level = given;
            else level = FileUtils.LoadJsonFile<Level>(reader, GameData.LevelResourceName(MatchServices.CurrentSelectedLevel));
            CheckLevel(level);
        }
        catch (LevelDataException e)
        {
            // A broken level never takes the game down: say what is wrong and go back to the map.
            DebugLog.Error("match: " + e.Message);
            LoadFailure = e.Message;
            // Every way of closing the alert leads back to the map; an empty match has nothing to play.
            Popups.ErrorAlert.Open(this, LoadFailureTitle, e.Message, () => Transition.LoadLevel(LeaveSceneName, 1f, Color.Black));
            return;
        }

        ScaleField();
        gamePools?.ReserveForBoard(level);
        // Every cell falling and flying to the goal row at once: two tweens each, and room for the HUD's.
        if (gamePools?.reserveForBoard == true) SceneObject.Loop.Tweens.Reserve(level.CellCount * 3);
        ResetLevelData();
        CreateBackgroundTiles();
        SetPurchasableBoostersData();
        MatchSounds.Register(gameSounds, _soundsAdded);
        MatchServices.ResetTurnAdsCount();
        StoredKeys.TurnsStage.Delete();

        var tutorial = MatchServices.Tutorial;
        var step = tutorial?.CurrentStep;
        DebugLog.Log("Current tutorial step: " + step);
        if (step != null)
        {
            foreach (var (s, id) in TutorialStarts)
                if (s == step && id == level.id) { tutorial!.StartStep(step); break; }
        }
    }

    protected override void OnDestroy()
    {
        MatchSounds.Unregister(_soundsAdded);
        base.OnDestroy();
    }

    /// <summary>A level the board cannot be built from stops the set-up here.</summary>
    public static void CheckLevel(Level level)
    {
        if (level.width < 1 || level.height < 1)
            throw new LevelDataException(GameData.LevelResourceName(level.id), $"a {level.width} × {level.height} board has no cells", "$");
        if (level.tiles.Count != level.width * level.height)
            throw new LevelDataException(GameData.LevelResourceName(level.id),
                $"tiles has {level.tiles.Count} cells but the board is {level.width} × {level.height}", "$.tiles");
        for (var i = 0; i < level.tiles.Count; i++)
        {
            var ok = level.tiles[i] switch
            {
                BlockTile b => Enum.IsDefined(b.type),
                BoosterTile t => Enum.IsDefined(t.type),
                _ => false,
            };
            if (!ok) throw new LevelDataException(GameData.LevelResourceName(level.id), "a cell must be a BlockTile or a BoosterTile of a defined type", $"$.tiles[{i}]");
        }
        // Random cells and every refill cube draw from these.
        if (level.availableColors.Count == 0)
            throw new LevelDataException(GameData.LevelResourceName(level.id), "availableColors is empty; random and refill cubes need a colour", "$.availableColors");
    }

    /// <summary>Board scale from the level's size: 1.5 up to 7 columns, 2 up to 7 rows, falling linearly beyond.</summary>
    public void ScaleField()
    {
        var w = Math.Max(level.width, 7);
        var h = Math.Max(level.height, 7);
        var scaleW = EquationUtil.GetY(11, 7, 1f, 1.5f, w);
        var scaleH = EquationUtil.GetY(11, 7, 1.3f, 2f, h);
        scale = Math.Min(scaleW, scaleH);
        FitBoardBetweenHud();
        if (gamePools != null) gamePools.SceneObject.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Canvas units the HUD takes from the top of the screen (the goal row's bottom edge plus a gap); 0 when nothing hangs there.</summary>
    public float hudTopReserve;
    /// <summary>Canvas units the HUD takes from the bottom of the screen (the booster row's top edge plus a gap).</summary>
    public float hudBottomReserve;

    /// <summary>Where the board is centred when it fits the room between the HUD rows (set up with the scene).</summary>
    private float? _preferredBoardY;

    /// <summary>
    /// A tall board would reach under the goal row or the booster row: it is scaled down just
    /// enough to fit between them and moved to the middle of that room when it would cross either.
    /// </summary>
    private void FitBoardBetweenHud()
    {
        _preferredBoardY ??= levelLocation.Y;
        levelLocation.Y = _preferredBoardY.Value;
        var camera = Camera.main;
        if (camera == null || canvas == null || (hudTopReserve <= 0f && hudBottomReserve <= 0f)) return;
        var canvasHeight = canvas.CanvasSize.Y;
        if (canvasHeight <= 0f) return;
        var worldPerUnit = 2f * camera.orthographicSize / canvasHeight;
        var centre = camera.SceneObject.Position.Y;
        var top = centre + camera.orthographicSize - hudTopReserve * worldPerUnit;
        var bottom = centre - camera.orthographicSize + hudBottomReserve * worldPerUnit;
        var room = top - bottom;
        if (room <= 0f) return;

        // Rows sit one tile plus the spacing apart; the squares under the end rows reach half a square beyond.
        var square = backgroundSprite?.WorldSize.Y ?? 0f;
        var tile = square - verticalSpacing;
        var rows = Math.Max(level.height, 1);
        float Height(float s) => (rows - 1) * (tile * s + verticalSpacing) + square * s;
        if (square > 0f && Height(scale) > room)
            scale = MathF.Max(0.1f, (room - (rows - 1) * verticalSpacing) / ((rows - 1) * tile + square));

        var half = square > 0f ? Height(scale) / 2f : 0f;
        var y = levelLocation.Y;
        if (y + half > top || y - half < bottom) y = Math.Clamp(y, bottom + half, top - half);
        if (y + half > top || y - half < bottom) y = (top + bottom) / 2f;
        levelLocation.Y = y;
    }

    /// <summary>Builds the board from the level; also the whole of a replay.</summary>
    public void ResetLevelData()
    {
        var pools = gamePools ?? throw new InvalidOperationException("the match scene has no pools");
        // Routines of the previous attempt must not act on the new board.
        StopBoardRoutines();
        RestoreTutorialCubes();
        // The model deals the board (random cells draw their colours in cell order) and clears the tally.
        var board = Board;
        board.Reset();
        if (limitText != null) limitText.text = "";

        Engine.Tweens.Cancel(_fallTweenId);
        _pools.Clear();
        pools.GetAllPools(_pools);
        foreach (var p in _pools) p.Reset();
        tileEntities.Clear();
        blockers.Clear();
        tilePositions.Clear();
        suggestedMatchBlocks.Clear();

        int w = level.width, h = level.height;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = x + y * w;
                var obj = CreateBlock(TakeTile(board[i]));
                var sprite = obj.GetComponent<TileEntity>()?.sprite;
                if (sprite != null)
                {
                    var b = sprite.bounds;
                    blockWidth = b.Width;
                    blockHeight = b.Height;
                }
                obj.Position = new Vector3((blockWidth + horizontalSpacing) * x, -(blockHeight + verticalSpacing) * y, obj.Position.Z);
                tileEntities.Add(obj);
                // Tutorial cells stay with the board until their message lifts them (LiftTutorialCubes).
                if (sprite != null) sprite.sortingOrder = h - y;
            }
        }

        var dx = (blockWidth + horizontalSpacing) * (w - 1) * 0.5f;
        var dy = (blockHeight + verticalSpacing) * (h - 1) * 0.5f + levelLocation.Y;
        foreach (var obj in tileEntities)
        {
            var p = obj!.Position;
            var moved = new Vector3(p.X - dx, p.Y + dy, p.Z);
            obj.Position = moved;
            tilePositions.Add(new Vector2(moved.X, moved.Y));
        }

        for (var i = 0; i < tileEntities.Count; i++)
        {
            if (board.HasIce(i) && pools.icePool != null)
            {
                var ice = pools.icePool.GetObject();
                var p = ice.Position;
                ice.Position = new Vector3(tilePositions[i], p.Z);
                var sr = ice.GetComponent<SpriteRenderer>();
                if (sr != null) sr.sortingOrder = 15;
                blockers.Add(ice);
            }
            else
            {
                blockers.Add(null);
            }
        }

        StartGame();
    }

    /// <summary>
    /// The squares drawn under every cell that is not a hole (scene start only), baked into one
    /// picture: they never move, and one quad fills far cheaper than one per cell.
    /// </summary>
    public void CreateBackgroundTiles()
    {
        backgroundTiles = new SceneObject("BackgroundTiles");
        var layer = backgroundTiles.AddComponent<BakedSpriteLayer>();
        layer.sortingLayerName = SortingLayers.Game;
        layer.sortingOrder = -2;
        if (backgroundSprite == null) return;
        var size = backgroundSprite.WorldSize * scale;
        for (var i = 0; i < tileEntities.Count; i++)
        {
            if (IsEmptyBlock(tileEntities[i])) continue;
            var p = tileEntities[i]!.Position;
            layer.Add(backgroundSprite, new Vector2(p.X, p.Y), size, backgroundColor);
        }
    }

    /// <summary>Shows or hides the in-game booster buttons (their owner listens for the event).</summary>
    public virtual void SetPurchasableBoostersData() => onPurchasableBoostersSetUp?.Invoke(this);

    /// <summary>Every tile placed on the board goes through here: it runs the tile's Spawn.</summary>
    public SceneObject CreateBlock(SceneObject obj)
    {
        obj.GetComponent<TileEntity>()?.Spawn();
        return obj;
    }

    /// <summary>A new match in the same scene: the board, the tally and the limit are rebuilt.</summary>
    public void RestartGame()
    {
        extraRewardCoins = 0;
        ResetLevelData();
    }

    // ---- tests on cells ----

    public bool IsValidTileEntity(TileDef tile) => tile.x >= 0 && tile.x < level.width && tile.y >= 0 && tile.y < level.height;

    public static bool IsColorBlock(SceneObject? obj) => obj != null && IsColorBlock(obj.GetComponent<TileEntity>());
    public static bool IsColorBlock(TileEntity? te) => te is Block b && (int)b.type < 6;
    public static bool IsEmptyBlock(SceneObject? obj) => obj != null && IsEmptyBlock(obj.GetComponent<TileEntity>());
    public static bool IsEmptyBlock(TileEntity? te) => te is Block { type: BlockType.Empty };
    public static bool IsStoneBlock(SceneObject? obj) => obj != null && IsStoneBlock(obj.GetComponent<TileEntity>());
    public static bool IsStoneBlock(TileEntity? te) => te is Block { type: BlockType.Stone };
    public static bool IsBoosterBlock(SceneObject? obj) => obj != null && IsBoosterBlock(obj.GetComponent<TileEntity>());
    public static bool IsBoosterBlock(TileEntity? te) => te is Booster;

    /// <summary>Takes a tile off the board's books: its falls stop and it goes back to its pool.</summary>
    internal void ReturnTile(SceneObject obj)
    {
        Engine.Tweens.CancelTarget(obj);
        GamePools.Return(obj);
    }

    private static void SetOrder(SceneObject? obj, int order)
    {
        var sr = obj?.GetComponent<SpriteRenderer>();
        if (sr != null) sr.sortingOrder = order;
    }
}
