using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// The game-wide manager that lives for the whole run: the game configuration, lives, coins, the
/// level picked on the map for the next match and the photo catalogue. The first one made becomes
/// <see cref="instance"/> and survives scene loads; a later copy destroys itself.
/// Its object is built by <see cref="PuzzleMatchManagerTemplate"/> and made by a scene's
/// <see cref="Loader"/> when none is alive.
/// </summary>
public partial class PuzzleMatchManager : Component, IEconomy
{
    /// <summary>The single live manager of the running loop, or null when it has none.</summary>
    public static PuzzleMatchManager? instance => LoopServices.Live<PuzzleMatchManager>();

    /// <summary>Game-wide tuning, read from "game_configuration" when the manager starts.</summary>
    public GameConfiguration gameConfig = new();
    public LivesSystem? livesSystem;
    public CoinsSystem? coinsSystem;
    /// <summary>Level number chosen on the map for the next match; 0 when none was chosen.</summary>
    public int lastSelectedLevel;
    /// <summary>The photo catalogue, handed over by the scene's <see cref="Loader"/>.</summary>
    public List<Loader.MemoriesData> memoriesDatas = new();

    /// <summary>True for a copy that found a live manager and is on its way out.</summary>
    public bool IsDuplicate { get; private set; }

    protected override void Awake()
    {
        IsDuplicate = PersistentInstance.DiscardIfDuplicate(this);
        if (IsDuplicate) return;

        livesSystem = GetComponent<LivesSystem>() ?? SceneObject.AddComponent<LivesSystem>();
        coinsSystem = GetComponent<CoinsSystem>() ?? SceneObject.AddComponent<CoinsSystem>();
        livesSystem.owner = this;

        gameConfig = GameData.LoadConfiguration();
        SeedDefaults(gameConfig);
        livesSystem.CatchUp();

        // Lives and coins of this loop go through the manager, unless a test put its own there first.
        var services = SceneObject.Loop.Services;
        if (services.TryGet<IEconomy>() == null) services.Set<IEconomy>(this);
        CreateAdsManager();
        InitTutorial();
    }

    protected override void OnDestroy()
    {
        LoopServices.Release(this);
        var services = SceneObject.Loop.Services;
        if (services.TryGet<IEconomy>() == this) services.Remove<IEconomy>();
        if (adsManager != null && services.TryGet<Ads.AdsManager>() == adsManager) services.Remove<Ads.AdsManager>();
    }

    public void RemoveLife() => livesSystem!.RemoveLife();
    public void SpendCoins(int amount) => coinsSystem!.SpendCoins(amount);
    public void LateRewardCoins(int amount) => coinsSystem!.LateRewardCoins(amount);

    /// <summary>
    /// First-start values: lives and coins from the configuration, the three switches on. Keys
    /// already present are never touched, whatever the configuration says now.
    /// </summary>
    public static void SeedDefaults(GameConfiguration config)
    {
        StoredKeys.NumLives.SetIfAbsent(config.maxLives);
        StoredKeys.NumCoins.SetIfAbsent(config.initialCoins);
        StoredKeys.SoundEnabled.SetIfAbsent(1);
        StoredKeys.MusicEnabled.SetIfAbsent(1);
        StoredKeys.NotificationsEnabled.SetIfAbsent(1);
    }

    public void SetMemoriesDatas(List<Loader.MemoriesData> list) => memoriesDatas = list;

    public List<Loader.MemoriesData> GetMemories() => memoriesDatas;

    // The ad policy and the tutorial join the manager from their own files (they create the ads
    // manager and restore the tutorial step here); until then these compile to nothing.
    partial void CreateAdsManager();
    partial void InitTutorial();
}
