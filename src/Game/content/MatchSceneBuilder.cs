using System.Collections.Concurrent;
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Audio;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Mosswick.Game.Screen;
using GameArt = Mosswick.Game.Art.Art;

namespace Mosswick.Game.Content;

/// <summary>How to build a match scene.</summary>
public sealed class MatchSceneOptions
{
    /// <summary>A level to play instead of "Levels/" + the selected number (simulator, tests).</summary>
    public Level? Level { get; init; }
    /// <summary>A configuration to use instead of "game_configuration".</summary>
    public GameConfiguration? Config { get; init; }
    /// <summary>Build the scene's own sound clips (skipped headless, where nothing listens).</summary>
    public bool Sounds { get; init; } = true;
    /// <summary>Copies each pool makes before play; 0 lets the pools grow on demand only.</summary>
    public int PoolScale { get; init; } = 1;
}

/// <summary>
/// The match scene's data: camera, sky, the board's pools and tile templates, the HUD canvas
/// (level number, limit, coin counter) and the two board popups. Other parts of the match (goal
/// row, booster buttons, end popups) add themselves through <see cref="Extensions"/>.
/// </summary>
public static class MatchSceneBuilder
{
    /// <summary>World size of one tile before the board scale: seven columns at scale 1.5 fit a 16:9 screen.</summary>
    public const float TileSize = 0.66f;
    /// <summary>
    /// Used for both the horizontal and the vertical gap. With `TileSize` it gives a cell of 0.66 +
    /// 0.02 = 0.68, so seven tiles and six gaps span 4.74 units before the board scale.
    /// </summary>
    public const float Spacing = 0.02f;
    /// <summary>The board's centre sits a little below the screen's middle, under the HUD.</summary>
    public const float BoardCentreY = -0.7f;
    public const float FallSeconds = 0.3f;


    /// <summary>The running loop's parts run on every built match scene, after its own: other HUD parts attach here.</summary>
    public static MatchSceneParts Extensions => LoopServices.Of<MatchSceneParts>();

    // Painted once per process and shared by every loop; loops on other threads may ask at once.
    private static readonly ConcurrentDictionary<string, Sprite> BoardSprites = new();

    /// <summary>The match scene's sound effects.</summary>
    public static readonly string[] SceneSoundNames =
        ["CubePress", "CubePressError", "Ball", "Stone", "IceBreak", "Collectable", "Bomb", "Dynamite", "ColorBomb", "ReachedGoal", "BoosterAward"];

    /// <summary>Registers "GameScene" and the board's popup templates with the loop.</summary>
    public static void Register(EngineLoop loop, MatchSceneOptions? options = null)
    {
        RegisterPopups(loop.Resources);
        // The lambda captures `options`, so each run of the factory reuses them. A supplied level
        // is therefore made pending again whenever the scene is rebuilt, not just the first time.
        loop.Scenes.Register(GameScene.SceneName, () => Build(options));
    }

    public static void RegisterPopups(ResourceStore resources)
    {
        resources.RegisterTemplate(BoosterAwardPopup.Path, BuildBoosterAwardPopup);
        resources.RegisterTemplate(RegenLevelPopup.Path, BuildRegenLevelPopup);
    }

    /// <summary>Builds the match scene into the current loop; the board is laid out on the next frame's start.</summary>
    public static GameScene Build(MatchSceneOptions? options = null)
    {
        options ??= new MatchSceneOptions();
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("no engine loop is running");
        if (!loop.Resources.HasTemplate(BoosterAwardPopup.Path)) RegisterPopups(loop.Resources);
        // A load's own argument (the editor's play-test) wins over the builder's options.
        var loaded = loop.Scenes.ActiveScene == GameScene.SceneName ? loop.Scenes.Argument as MatchArguments : null;
        _ = Art.ArtLibrary.PaintAhead(GameContent.EndOfMatchArt);
        _ = StoryContent.PaintPicturesAhead(StoredKeys.StepNew.Get());

        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraObj.AddComponent<Camera>();
        camera.orthographicSize = CameraSizeFixer.SizeFor(loop.Platform.ScreenHeight / (float)loop.Platform.ScreenWidth);
        camera.backgroundColor = new Color(0.55f, 0.78f, 0.95f);
        cameraObj.AddComponent<CameraSizeFixer>();

        // The sky is a world sprite: the UI layer draws over the board, so it cannot hold it.
        var sky = new SceneObject("Sky");
        var skyRenderer = sky.AddComponent<SpriteRenderer>();
        skyRenderer.sprite = GameArt.Get(ArtNames.SkyMatch);
        skyRenderer.size = CoverCameraView.SizeFor(2f * camera.orthographicSize, loop.Platform.ScreenWidth / (float)loop.Platform.ScreenHeight, 0.75f, 1.1f);
        skyRenderer.sortingOrder = -10;
        sky.AddComponent<CoverCameraView>();

        var poolsObj = new SceneObject("GamePools");
        var pools = poolsObj.AddComponent<GamePools>();
        BuildPools(pools, options.PoolScale);
        pools.reserveForBoard = options.PoolScale > 0;

        // The player's reduced motion and display scale, also when the run starts in a match.
        DisplaySettings.Apply(loop);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = CanvasScalerFixer.MatchFor(loop.Platform.ScreenHeight / (float)loop.Platform.ScreenWidth);
        canvasObj.AddComponent<CanvasScalerFixer>().canvasScaler = scaler;

        var sceneObj = new SceneObject("GameScene");
        var scene = sceneObj.AddComponent<GameScene>();
        if (loaded != null || options.Level != null || options.Config != null)
            scene.Given = new MatchArguments { Level = loaded?.Level ?? options.Level, Config = loaded?.Config ?? options.Config };
        scene.canvas = canvas;
        scene.gamePools = pools;
        scene.horizontalSpacing = Spacing;
        scene.verticalSpacing = Spacing;
        scene.levelLocation = new Vector3(0, BoardCentreY, 0);
        scene.backgroundSprite = BoardSprite(ArtNames.BoardSquareLight, TileSize + Spacing);
        scene.backgroundColor = new Color(1f, 1f, 1f, 0.92f);
        scene.blockFallSpeed = FallSeconds;
        scene.coinTemplate = BuildFlyingCoin;
        // A run nobody hears makes no clips at all.
        var audio = loop.Services.TryGet<AudioStart>() ?? new AudioStart();
        if (options.Sounds && !audio.KnownUnheard)
        {
            // The run's library: its clips are made while the window opens, not again when the match
            // starts. Where they may arrive late, only those made already are taken: the sound
            // manager registers the rest as they arrive, and the match never waits for one.
            var library = SoundSetup.Library;
            foreach (var name in SceneSoundNames)
                if ((audio.ClipsMayArriveLate ? library.IfMade(name) : library.Get(name)) is { } clip) scene.gameSounds.Add(clip);
        }

        var praisePoolObj = new SceneObject("ScoreTextPool");
        var praisePool = praisePoolObj.AddComponent<ObjectPool>();
        praisePool.template = BuildPraise;
        praisePool.initialSize = 3 * options.PoolScale;
        scene.scoreTextPool = praisePool;

        BuildHud(scene, canvasObj);
        foreach (var extend in Extensions) extend(scene);
        return scene;
    }

    // ---- HUD ----

    private static void BuildHud(GameScene scene, SceneObject canvasObj)
    {
        var bar = new SceneObject("TopBar", canvasObj);
        var barRect = bar.AddComponent<RectTransform>();
        barRect.anchorMin = new Vector2(0, 1);
        barRect.anchorMax = new Vector2(1, 1);
        barRect.pivot = new Vector2(0.5f, 1);
        barRect.sizeDelta = new Vector2(0, 250);
        barRect.anchoredPosition = new Vector2(0, -24);

        var levelBox = UiKit.Image(bar, "LevelBox", ArtNames.PanelPopup, Color.White, new Vector2(250, 200), new Vector2(-370, 0));
        UiKit.Label(levelBox.SceneObject, "LevelCaption", "Level", 44, UiKit.Ink, new Vector2(230, 60), new Vector2(0, 50));
        scene.levelNumberTitle = UiKit.Label(levelBox.SceneObject, "LevelNumber", "", 84, UiKit.Ink, new Vector2(230, 100), new Vector2(0, -22));

        var limitBox = UiKit.Image(bar, "LimitBox", ArtNames.PanelPopup, Color.White, new Vector2(330, 220), new Vector2(0, -6));
        scene.limitCaption = UiKit.Label(limitBox.SceneObject, "LimitCaption", "Moves", 44, UiKit.Ink, new Vector2(300, 60), new Vector2(0, 58));
        scene.limitText = UiKit.Label(limitBox.SceneObject, "LimitText", "", 104, UiKit.Ink, new Vector2(310, 120), new Vector2(0, -24));

        // The coins this match has earned: 0 in play, counting up as the award phase's coins land.
        var coinBox = UiKit.Image(bar, "CoinBox", ArtNames.PanelPopup, Color.White, new Vector2(250, 200), new Vector2(370, 0));
        var coin = UiKit.Image(coinBox.SceneObject, "Coin", ArtNames.IconCoin, Palette.GoldTint, new Vector2(80, 80), new Vector2(0, 46));
        coin.SceneObject.Tag = "Coin";
        scene.matchCoinsText = UiKit.Label(coinBox.SceneObject, "MatchCoins", "0", 84, UiKit.Ink, new Vector2(230, 100), new Vector2(0, -30));
    }

    private static SceneObject BuildFlyingCoin()
    {
        var obj = UiKit.Node("FlyingCoin", null, new Vector2(90, 90));
        var image = obj.AddComponent<Image>();
        UiKit.SetArt(image, ArtNames.FxCoin, Palette.GoldTint);
        image.raycastTarget = false;
        return obj;
    }

    /// <summary>
    /// Template for the praise pool. The text is left empty here for the user of a copy to fill,
    /// and wrapping is off so a long word stays on one line even if it is wider than the 700 unit
    /// box.
    /// </summary>
    private static SceneObject BuildPraise()
    {
        var obj = UiKit.Node("ScoreText", null, new Vector2(700, 160));
        var text = obj.AddComponent<Text>();
        text.fontSize = 96;
        text.color = new Color(1f, 0.92f, 0.35f);
        text.outline = 7f;
        text.outlineColor = new Color(0.45f, 0.2f, 0.35f);
        text.wrap = false;
        obj.AddComponent<ScoreText>();
        obj.AddComponent<AutoKillPooled>().time = 1.1f;
        return obj;
    }

    // ---- popups ----

    private static SceneObject BuildBoosterAwardPopup()
    {
        var root = UiKit.PopupRoot("BoosterAwardPopup");
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, Color.White, new Vector2(880, 420));
        UiKit.Image(panel.SceneObject, "Header", ArtNames.PanelHeader, new Color(1f, 0.6f, 0.2f), new Vector2(820, 130), new Vector2(0, 120));
        // Shares the header's offset of 120 and is added after it, so the title is drawn on top of
        // the header strip. Move the two together.
        UiKit.Label(panel.SceneObject, "Title", "Level complete!", 70, Color.White, new Vector2(800, 110), new Vector2(0, 120), outline: 5f);
        UiKit.Label(panel.SceneObject, "Text", "Moves left become boosters!", 52, UiKit.Ink, new Vector2(800, 200), new Vector2(0, -60));
        root.AddComponent<BoosterAwardPopup>();
        return root;
    }

    private static SceneObject BuildRegenLevelPopup()
    {
        var root = UiKit.PopupRoot("RegenLevelPopup");
        var panel = UiKit.Image(root, "Panel", ArtNames.PanelPopup, Color.White, new Vector2(880, 300));
        var text = UiKit.Label(panel.SceneObject, "Text", "Regenerating level.", 60, UiKit.Ink, new Vector2(820, 200));
        text.alignment = TextAnchor.MiddleCenter;
        // The popup component is given the label directly, so it does not have to search its
        // children for it.
        root.AddComponent<RegenLevelPopup>().text = text;
        return root;
    }

    // ---- pools and templates ----

    private static void BuildPools(GamePools p, int poolScale)
    {
        // Negative scales count as 0. With a scale of 2 a pool listed with 24 starts with 48
        // copies; with 0 it starts empty.
        var s = Math.Max(0, poolScale);
        ObjectPool Pool(string name, Func<SceneObject> template, int initial)
        {
            var obj = new SceneObject(name, p.SceneObject);
            var pool = obj.AddComponent<ObjectPool>();
            // The function is stored, not run, at this point. Whatever a template lambda captures
            // must still hold the right value when the pool calls it later.
            pool.template = template;
            pool.initialSize = initial * s;
            return pool;
        }

        for (var c = 1; c <= 6; c++)
        {
            // A `for` loop has one variable shared by the lambdas made in it, and they run after
            // the loop has ended, when `c` is 7. The copy gives each template its own number. The
            // pool names are built at once, so they can use `c` directly.
            var colour = c;
            // Colours count from 1 and block types from 0. For c = 3 the pool gets type 2, the art
            // "cube_3" and the third cube colour, so the first six `BlockType` values must stay in
            // the order of the art.
            var type = (BlockType)(c - 1);
            var pool = Pool($"Block{c}Pool", () => MakeBlock(type, "Block" + colour, BoardSprite($"cube_{colour}", TileSize), tappable: true), 24);
            var fx = Pool($"Block{c}ParticlesPool", () => MakeFragments($"Block{colour}Particles", Palette.Cube(colour), 14), 6);
            // Ties each number to its named field. There is no default case, so raising the loop's
            // limit without adding a case would build pools that no field refers to.
            switch (c)
            {
                case 1: p.block1Pool = pool; p.block1ParticlesPool = fx; break;
                case 2: p.block2Pool = pool; p.block2ParticlesPool = fx; break;
                case 3: p.block3Pool = pool; p.block3ParticlesPool = fx; break;
                case 4: p.block4Pool = pool; p.block4ParticlesPool = fx; break;
                case 5: p.block5Pool = pool; p.block5ParticlesPool = fx; break;
                case 6: p.block6Pool = pool; p.block6ParticlesPool = fx; break;
            }
        }
        // A null sprite makes a hole: it fills a cell but has no tap tag, no collider and no
        // appear animation.
        p.emptyTilePool = Pool("EmptyTilePool", () => MakeBlock(BlockType.Empty, "Hole", null, tappable: false), 4);
        // Balls and stones carry the tap tag so a bought booster can replace them; a plain tap ignores them.
        p.ballPool = Pool("BallPool", () => MakeBlock(BlockType.Ball, "Ball", BoardSprite(ArtNames.Bubble, TileSize), tappable: true), 4);
        p.stonePool = Pool("StonePool", () => MakeBlock(BlockType.Stone, "Stone", BoardSprite(ArtNames.Stone, TileSize), tappable: true), 4);
        p.collectablePool = Pool("CollectablePool", () => MakeBlock(BlockType.Collectable, "Collectable", BoardSprite(ArtNames.Duck, TileSize), tappable: false), 4);

        // The type, direction and art are three separate choices that must agree, since nothing in
        // `MakeBooster` checks one against another.
        p.horizontalBombPool = Pool("HorizontalBombPool", () => MakeBooster<Bomb>("HorizontalBomb", ArtNames.RocketHorizontal, b => { b.type = BoosterType.HorizontalBomb; b.direction = Direction.Horizontal; }), 2);
        p.verticalBombPool = Pool("VerticalBombPool", () => MakeBooster<Bomb>("VerticalBomb", ArtNames.RocketVertical, b => { b.type = BoosterType.VerticalBomb; b.direction = Direction.Vertical; }), 2);
        p.dynamitePool = Pool("DynamitePool", () => MakeBooster<Dynamite>("Dynamite", ArtNames.Dynamite, b => b.type = BoosterType.Dynamite), 2);
        p.colorBombPool = Pool("ColorBombPool", () => MakeBooster<ColorBomb>("ColorBomb", ArtNames.DiscoBall, b => b.type = BoosterType.ColorBomb), 2);
        p.icePool = Pool("IcePool", MakeIce, 8);

        p.ballParticlesPool = Pool("BallParticlesPool", () => MakeFragments("BallParticles", new Color(0.7f, 0.9f, 1f, 0.9f), 12, ArtNames.FxGlow), 2);
        p.stoneParticlesPool = Pool("StoneParticlesPool", () => MakeFragments("StoneParticles", new Color(0.55f, 0.55f, 0.6f), 14), 2);
        p.collectableParticlesPool = Pool("CollectableParticlesPool", () => MakeFragments("CollectableParticles", new Color(1f, 0.85f, 0.2f), 18, ArtNames.FxSparkle), 2);
        p.iceParticlesPool = Pool("IceParticlesPool", () => MakeFragments("IceParticles", new Color(0.85f, 0.95f, 1f, 0.95f), 14), 4);

        // The number after the colour is the ring's width in world units. The rings grow with the
        // effect: 1.4 here is about two tiles, against 3.2 for the dynamite and 4 for the colour
        // bomb.
        p.boosterSpawnParticlesPool = Pool("BoosterSpawnParticlesPool", () => MakeBlast("BoosterSpawnParticles", ArtNames.FxRing, new Color(1f, 1f, 0.8f), 1.4f, 12, ArtNames.FxSparkle, new Color(1f, 0.95f, 0.6f)), 2);
        p.horizontalBombParticlesPool = Pool("HorizontalBombParticlesPool", () => MakeStreak("HorizontalBombParticles", vertical: false), 2);
        p.verticalBombParticlesPool = Pool("VerticalBombParticlesPool", () => MakeStreak("VerticalBombParticles", vertical: true), 2);
        p.dynamiteParticlesPool = Pool("DynamiteParticlesPool", () => MakeBlast("DynamiteParticles", ArtNames.FxRing, new Color(1f, 0.6f, 0.2f), 3.2f, 24, ArtNames.FxShard, new Color(1f, 0.55f, 0.15f)), 1);
        p.colorBombParticlesPool = Pool("ColorBombParticlesPool", () => MakeBlast("ColorBombParticles", ArtNames.FxRing, new Color(0.85f, 0.75f, 1f), 4f, 30, ArtNames.FxSparkle, new Color(0.9f, 0.8f, 1f)), 1);
    }

    /// <summary>An art sprite drawn at <paramref name="worldSize"/> world units wide, so bounds, colliders and spacing agree.</summary>
    private static Sprite BoardSprite(string name, float worldSize)
    {
        var key = name + "@" + worldSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Looking first avoids fetching the art and creating a sprite that `GetOrAdd` would only
        // throw away.
        if (BoardSprites.TryGetValue(key, out var s)) return s;
        var art = GameArt.Get(name);
        // Two loops racing here keep one sprite, so every board shares its texture.
        return BoardSprites.GetOrAdd(key, new Sprite(key, art, art.Width / worldSize, art.Border));
    }

    /// <summary>
    /// Common base of blocks and boosters. The caller adds the component that says what the tile
    /// is. Tag and collider come together, so an untappable tile has neither.
    /// </summary>
    private static SceneObject MakeTile(string name, Sprite? sprite, bool tappable)
    {
        var obj = new SceneObject(name);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        // A hole draws nothing but keeps a tile's bounds, so the board's pitch is measured the same.
        if (sprite == null) sr.size = new Vector2(TileSize, TileSize);
        if (tappable)
        {
            obj.Tag = GameScene.BlockTag;
            obj.AddComponent<BoxCollider2D>().size = new Vector2(TileSize, TileSize);
        }
        obj.AddComponent<TileMotion>();
        var animator = obj.AddComponent<Animator>();
        // The names must match the triggers that the game sets on the animator. No clip assets are
        // involved: each handler drives the tile's `TileMotion` in code.
        animator.On("Falling", LandClip).On("NoMatches", ShakeClip).On("SuggestedMatch", PulseClip).On("Reset", ResetClip);
        return obj;
    }

    /// <summary>
    /// Adds the block's type to a bare tile. The appear handler is tied to having a sprite, since a
    /// hole has nothing to animate.
    /// </summary>
    private static SceneObject MakeBlock(BlockType type, string name, Sprite? sprite, bool tappable)
    {
        var obj = MakeTile(name, sprite, tappable);
        var block = obj.AddComponent<Block>();
        block.type = type;
        if (sprite != null) block.onSpawn.Add(AppearHandler);
        return obj;
    }

    /// <summary>
    /// `setup` runs on the new component before the template is returned, so a copy's type and
    /// direction come from there. Boosters are always tappable, unlike blocks, where the caller
    /// decides.
    /// </summary>
    private static SceneObject MakeBooster<T>(string name, string art, Action<T> setup) where T : Booster, new()
    {
        var obj = MakeTile(name, BoardSprite(art, TileSize), tappable: true);
        var booster = obj.AddComponent<T>();
        setup(booster);
        booster.onSpawn.Add(AppearHandler);
        return obj;
    }

    /// <summary>
    /// Built without `MakeTile`, so ice has no tap tag, collider or motion of its own. It is a
    /// tile-sized overlay, and order 15 puts it below the effects.
    /// </summary>
    private static SceneObject MakeIce()
    {
        var obj = new SceneObject("Ice");
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = BoardSprite(ArtNames.Ice, TileSize);
        sr.sortingOrder = 15;
        obj.AddComponent<Blocker>().type = BlockerType.Ice;
        return obj;
    }

    // A burst that the effect fires itself (not on enable), fading its colour out over its life.
    private static ParticleBurst AddBurst(SceneObject obj, string sprite, int count, float lifetime, float speedMin, float speedMax,
        float gravity, float sizeStart, float sizeEnd, Color colour, int order, Color? colourEnd = null)
    {
        var burst = obj.AddComponent<ParticleBurst>();
        burst.sprite = GameArt.Get(sprite);
        burst.playOnEnable = false;
        burst.count = count;
        burst.lifetime = lifetime;
        burst.speedMin = speedMin;
        burst.speedMax = speedMax;
        burst.gravity = gravity;
        burst.sizeStart = sizeStart;
        burst.sizeEnd = sizeEnd;
        burst.colorStart = colour;
        // Without an explicit end colour the burst keeps its hue and just turns transparent.
        // Passing one, as `MakeStreak` does, lets the sparks change from yellow to orange while
        // they fade.
        burst.colorEnd = colourEnd ?? colour.WithAlpha(0f);
        burst.sortingOrder = order;
        return burst;
    }

    /// <summary>
    /// The burst does not play by itself, so it is handed to `TileParticles` to be fired. Particles
    /// live 0.55 and the object is kept for 2, so the burst can finish before the copy goes back to
    /// its pool; keep the second number larger.
    /// </summary>
    private static SceneObject MakeFragments(string name, Color colour, int count, string sprite = ArtNames.FxShard)
    {
        var obj = new SceneObject(name);
        var burst = AddBurst(obj, sprite, count, lifetime: 0.55f, speedMin: 1.5f, speedMax: 4f, gravity: -10f, sizeStart: 0.26f, sizeEnd: 0.06f, colour, order: 30);
        obj.AddComponent<TileParticles>().fragmentParticles = burst;
        obj.AddComponent<AutoKillPooled>().time = 2f;
        return obj;
    }

    /// <summary>
    /// The ring is a child with its own renderer, while the sparks sit on the root. Ring order 31
    /// and spark order 32 draw the sparks over the ring, and both over tile fragments at 30.
    /// </summary>
    private static SceneObject MakeBlast(string name, string ringArt, Color ringColour, float ringSize, int sparks, string sparkArt, Color sparkColour)
    {
        var obj = new SceneObject(name);
        var ring = new SceneObject("Ring", obj);
        var sr = ring.AddComponent<SpriteRenderer>();
        sr.sprite = GameArt.Get(ringArt);
        sr.size = new Vector2(ringSize, ringSize);
        sr.color = ringColour;
        sr.sortingOrder = 31;
        var burst = AddBurst(obj, sparkArt, sparks, lifetime: 0.7f, speedMin: 2f, speedMax: 6f, gravity: -6f, sizeStart: 0.3f, sizeEnd: 0.05f, sparkColour, order: 32);
        var player = obj.AddComponent<EffectPlayer>();
        // `EffectPlayer` has one animated sprite, called its streak; here that sprite is the ring.
        // Its life of 0.5 and the sparks' 0.7 both end well within the 2 allowed below.
        player.streak = sr;
        player.streakStart = 0.2f;
        player.streakLife = 0.5f;
        obj.AddComponent<AutoKillPooled>().time = 2f;
        return obj;
    }

    private static SceneObject MakeStreak(string name, bool vertical)
    {
        var obj = new SceneObject(name);
        var streak = new SceneObject("Streak", obj);
        // The streak is made 8 units long along x, so a quarter turn about z makes it vertical.
        // Just the child is turned; the root and its sparks keep their orientation.
        if (vertical) streak.LocalRotation = new Vector3(0, 0, 90);
        var sr = streak.AddComponent<SpriteRenderer>();
        sr.sprite = GameArt.Get(ArtNames.FxStreak);
        sr.size = new Vector2(8f, 0.55f);
        sr.color = new Color(1f, 0.95f, 0.7f);
        sr.sortingOrder = 31;
        AddBurst(obj, ArtNames.FxSparkle, 16, lifetime: 0.5f, speedMin: 3f, speedMax: 7f, gravity: 0f, sizeStart: 0.28f, sizeEnd: 0.04f,
            new Color(1f, 0.9f, 0.5f), order: 32, colourEnd: new Color(1f, 0.5f, 0.2f, 0f));
        var player = obj.AddComponent<EffectPlayer>();
        player.streak = sr;
        player.streakStart = 0.1f;
        player.streakLife = 0.4f;
        obj.AddComponent<AutoKillPooled>().time = 2f;
        return obj;
    }

    // Cached once: templates share these, so no tile allocates a delegate of its own.
    private static readonly Action<TileEntity> AppearHandler = static te => te.GetComponent<TileMotion>()?.Play(TileMotion.Mode.Appear);
    /// <summary>
    /// The handlers capture nothing and find the motion on the object they are called with, which
    /// is why copies can share them. An object without a `TileMotion` is passed over silently.
    /// </summary>
    private static readonly Action<Animator> LandClip = static a => a.GetComponent<TileMotion>()?.Play(TileMotion.Mode.Land);
    private static readonly Action<Animator> ShakeClip = static a => a.GetComponent<TileMotion>()?.Play(TileMotion.Mode.Shake);
    private static readonly Action<Animator> PulseClip = static a => a.GetComponent<TileMotion>()?.Play(TileMotion.Mode.Pulse);
    /// <summary>
    /// Stops the current motion instead of starting another, so "Reset" is the one trigger here
    /// that plays nothing.
    /// </summary>
    private static readonly Action<Animator> ResetClip = static a => a.GetComponent<TileMotion>()?.Stop();
}
