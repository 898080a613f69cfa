using System.Globalization;
using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// An integer stored setting: its name, the value a read gives when the key is absent, and the
/// range its values can take. A stored value outside the range (a hand-edited or damaged file)
/// is brought into it when read, written back and logged, so the game never plays with coins
/// below zero or a next level that locks the map.
/// </summary>
public sealed class IntKey
{
    public IntKey(string name, int readDefault = 0, int min = int.MinValue, int max = int.MaxValue, Func<int?>? maxNow = null, Func<int, int>? fit = null)
    {
        Name = name;
        ReadDefault = readDefault;
        Min = min;
        _max = max;
        _maxNow = maxNow;
        _fit = fit;
    }

    private readonly Func<int?>? _maxNow;
    // Brings a value inside the range to one the game knows (a story step id that exists).
    private readonly Func<int, int>? _fit;

    public string Name { get; }
    public int ReadDefault { get; }
    public int Min { get; }
    /// <summary>The upper bound right now: a fixed one, or one from the configuration (lives).</summary>
    public int Max => _maxNow?.Invoke() is { } m ? Math.Min(m, _max) : _max;
    private readonly int _max;

    public int Get()
    {
        var value = Mosswick.Core.StoredRange.Read(Name, ReadDefault, Min, Max);
        if (_fit == null || !Has) return value;
        var known = _fit(value);
        if (known == value) return value;
        DebugLog.Warning($"settings: {Name} held {value.ToString(CultureInfo.InvariantCulture)}, which the game does not know; using {known.ToString(CultureInfo.InvariantCulture)}");
        StoredSettings.KeepOriginalAside();
        Set(known);
        return known;
    }
    public void Set(int value) => StoredSettings.SetInt(Name, value);
    public bool Has => StoredSettings.HasKey(Name);
    public void Delete() => StoredSettings.DeleteKey(Name);

    /// <summary>Writes <paramref name="value"/> only when the key is absent; true when it wrote.</summary>
    public bool SetIfAbsent(int value)
    {
        if (Has) return false;
        Set(value);
        return true;
    }

    public override string ToString() => Name;
}

/// <summary>A text stored setting; an absent key reads as the empty text.</summary>
public sealed class TextKey
{
    public TextKey(string name) => Name = name;

    public string Name { get; }

    public string Get() => StoredSettings.GetString(Name, "");
    public void Set(string value) => StoredSettings.SetString(Name, value);
    public bool Has => StoredSettings.HasKey(Name);
    public void Delete() => StoredSettings.DeleteKey(Name);

    public override string ToString() => Name;
}

/// <summary>
/// Every key the game keeps in the stored settings, with its type and read default. Everything the
/// player keeps between runs lives here and nowhere else; read and write through these.
/// </summary>
public static class StoredKeys
{
    // ---- lives and coins ----
    /// <summary>Lives held, 0 to maxLives. Seeded with maxLives at first start.</summary>
    public static readonly IntKey NumLives = new("num_lives", min: 0, maxNow: () =>
        // Only a configuration that was read gives a cap; the record's own default of 0 lives does not.
        PuzzleMatchManager.instance?.gameConfig.maxLives is int max && max >= 1 ? max : null);
    /// <summary>Epoch stamp at which the next life is due.</summary>
    public static readonly IntKey NextLifeTime = new("next_life_time2");
    /// <summary>Coin balance, never below 0. Seeded with initialCoins at first start.</summary>
    public static readonly IntKey NumCoins = new("num_coins", min: 0);
    /// <summary>Coins earned away from the map, waiting to be credited there; deleted when credited.</summary>
    public static readonly IntKey LateCoins = new("late_coins", min: 0);

    // ---- levels ----
    /// <summary>The level played next, as stored; absent or 0 both mean level 1 (see <see cref="EffectiveNextLevel"/>).</summary>
    public static readonly IntKey NextLevel = new("next_level", min: 0, max: Mosswick.Game.Content.StoryContent.LevelAfterTheLast);
    public const string LevelStarsPrefix = "level_stars_";
    public const string LevelScorePrefix = "level_score_";
    public const string NumBoostersPrefix = "num_boosters_";
    /// <summary>Best star count, 0 to 3, of one level; only ever raised.</summary>
    public static IntKey LevelStars(int level) => new(LevelStarsPrefix + level.ToString(CultureInfo.InvariantCulture), min: 0, max: 3);
    /// <summary>Best score of one level.</summary>
    public static IntKey LevelScore(int level) => new(LevelScorePrefix + level.ToString(CultureInfo.InvariantCulture), min: 0);
    /// <summary>In-game boosters owned of one kind ("num_boosters_0" … "num_boosters_3").</summary>
    public static IntKey NumBoosters(BoosterType booster) => new(NumBoostersPrefix + ((int)booster).ToString(CultureInfo.InvariantCulture), min: 0);
    /// <summary>Extra moves or time bought in the running match; deleted when a match starts.</summary>
    public static readonly IntKey TurnsStage = new("turns_stage", min: 0);

    // ---- story and tutorial ----
    /// <summary>Id of the current story step; its presence marks migrated progress.</summary>
    public static readonly IntKey StepNew = new("step_new", readDefault: 1, min: 1,
        fit: id => Mosswick.Game.Content.StoryContent.KnownStep(id, EffectiveNextLevel));
    /// <summary>Story position of the earlier save layout; only read by the migration, never written.</summary>
    public static readonly IntKey Step = new("step");
    /// <summary>Name of the current tutorial step, for example "finish".</summary>
    public static readonly TextKey CurrentStep = new("current_step");

    // ---- daily bonus ----
    /// <summary>Day of the daily-bonus streak offered next.</summary>
    public static readonly IntKey CurrentDayKey = new("currentDayKey", readDefault: 1, min: 1, max: 7);
    /// <summary>
    /// Epoch stamp from which the next daily bonus may be taken: never more than a day ahead, so a
    /// clock set back after a claim waits a day at most.
    /// </summary>
    public static readonly IntKey NextTimeKey = new("nextTimeKey", maxNow: () => (int)Math.Min((long)Mosswick.Core.Epoch.Current + 86400, int.MaxValue));

    // ---- player switches ----
    /// <summary>Sound effects on (1) or off (0). Seeded with 1 at first start.</summary>
    public static readonly IntKey SoundEnabled = new(Mosswick.Core.SoundSwitches.SoundKey, min: 0, max: 1);
    /// <summary>Music on (1) or off (0). Seeded with 1 at first start.</summary>
    public static readonly IntKey MusicEnabled = new(Mosswick.Core.SoundSwitches.MusicKey, min: 0, max: 1);
    /// <summary>Reminder notifications on (1) or off (0). Seeded with 1 at first start.</summary>
    public static readonly IntKey NotificationsEnabled = new("notifications_enabled", min: 0, max: 1);
    /// <summary>Reduced motion on (1) or off (0, the default): decoration holds still, falls and bursts run short.</summary>
    public static readonly IntKey ReducedMotion = new("reduced_motion", min: 0, max: 1);
    /// <summary>The display scale in per cent: 100 (the default), 125 or 150; any other stored value reads as the nearest of those.</summary>
    public static readonly IntKey DisplayScale = new("display_scale", readDefault: 100, min: 100, max: 150,
        fit: Mosswick.Game.Screen.DisplaySettings.NearestScale);
    /// <summary>0 the girl avatar, 1 the boy avatar.</summary>
    public static readonly IntKey AvatarSelected = new("avatar_selected", min: 0, max: 1);

    // ---- lifecycle ----
    public static readonly IntKey AppLaunchCounter = new("appLaunchCounter", min: 0);
    /// <summary>Finished play sessions the backend has not confirmed yet, as "start:length" pairs separated by commas.</summary>
    public static readonly TextKey AnalyticsSessions = new("analytics_sessions");
    /// <summary>Statistics sent to the backend (1, the default) or not sent at all (0): the player's "Share statistics" switch.</summary>
    public static readonly IntKey ShareStatistics = new("share_statistics", readDefault: 1, min: 0, max: 1);
    /// <summary>1 while the player's request to delete what the backend stores about them has not been answered.</summary>
    public static readonly IntKey PlayerDeletionPending = new("player_deletion_pending", min: 0, max: 1);

    // ---- rewarded adverts: one JSON record per ad kind that keeps one ----

    /// <summary>A key as the player knows what it keeps ("your coins", "the stars of level 3"), else the key itself.</summary>
    public static string Describe(string key)
    {
        static string Numbered(string key, string prefix, string what) =>
            key.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? string.Format(CultureInfo.InvariantCulture, what, n) : "";
        var known = key switch
        {
            "num_coins" => "your coins",
            "late_coins" => "the coins on their way",
            "num_lives" or "next_life_time2" => "your lives",
            "next_level" => "the next level",
            "step_new" => "the story's page",
            "current_step" => "the tutorial",
            "currentDayKey" or "nextTimeKey" => "the daily bonus",
            "sound_enabled" or "music_enabled" or "notifications_enabled" or "avatar_selected" or "reduced_motion" or "display_scale" => "a setting",
            _ => Numbered(key, LevelStarsPrefix, "the stars of level {0}") is { Length: > 0 } stars ? stars
                : Numbered(key, LevelScorePrefix, "the best score of level {0}") is { Length: > 0 } score ? score
                : Numbered(key, NumBoostersPrefix, "your boosters") is { Length: > 0 } boosters ? boosters
                : key,
        };
        return known;
    }

    /// <summary>The stored next level, or 1 when it is absent or 0. Every reader of the next level uses this.</summary>
    public static int EffectiveNextLevel => EffectiveLevel(NextLevel.Get());

    /// <summary>A stored next-level value as the game reads it: 0 (or absent) is level 1.</summary>
    public static int EffectiveLevel(int storedNextLevel) => storedNextLevel == 0 ? 1 : storedNextLevel;
}
