using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Progress;

/// <summary>
/// A headless run with its own in-memory store and a small "game_configuration" served in place of
/// the packaged one. The wall clock stands still unless a test moves it.
/// </summary>
internal sealed class ProgressRig : IDisposable
{
    public const int MaxLives = 5;
    public const int TimeToNextLife = 1800;
    public const int RefillCost = 90;
    public const int InitialCoins = 300;

    private readonly Func<string, string?> _savedSource;
    private string _configJson;

    public ProgressRig(MemorySettingsStore? store = null, int maxLives = MaxLives, int timeToNextLife = TimeToNextLife,
        int refillCost = RefillCost, int initialCoins = InitialCoins)
    {
        Store = store ?? new MemorySettingsStore();
        _configJson = ConfigJson(maxLives, timeToNextLife, refillCost, initialCoins);
        Host = new HeadlessHost(seed: 3, store: Store) { ClockFollowsFrames = false };
        _savedSource = GameData.TextSource;
        Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(path => path == GameData.ConfigurationResource ? _configJson : _savedSource(path)));
    }

    public MemorySettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public PuzzleMatchManager Manager => PuzzleMatchManager.instance ?? throw new InvalidOperationException("no live manager");
    public LivesSystem Lives => Manager.livesSystem!;
    public CoinsSystem Coins => Manager.coinsSystem!;

    public int Now => Epoch.Current;

    public static string ConfigJson(int maxLives, int timeToNextLife, int refillCost, int initialCoins) =>
        string.Format(CultureInfo.InvariantCulture,
            "{{\"maxLives\": {0}, \"timeToNextLife\": {1}, \"livesRefillCost\": {2}, \"initialCoins\": {3}}}",
            maxLives, timeToNextLife, refillCost, initialCoins);

    /// <summary>A scene's loader, as scene data places it: makes the manager when none is alive.</summary>
    public PuzzleMatchManager Start()
    {
        Loader.Create();
        return Manager;
    }

    public int Int(string key) => Store.GetInt(key, -1);

    public void Advance(int seconds) => Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    public void Dispose() => Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(_savedSource));
}

/// <summary>Writes down what lives listeners hear.</summary>
internal sealed class LivesJournal
{
    public readonly List<string> Events = new();
    public readonly Action<TimeSpan, int> Updated;
    public readonly Action<int> Finished;

    public LivesJournal()
    {
        Updated = (t, lives) => Events.Add($"update {(int)t.TotalSeconds}s {lives}");
        Finished = lives => Events.Add($"full {lives}");
    }
}
