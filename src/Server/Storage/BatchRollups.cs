using System.Runtime.InteropServices;

namespace Mosswick.Server.Storage;

/// <summary>
/// What one batch of stored events adds to the designer's rollups (see <see cref="SqlGameStore"/>'s
/// report), folded in memory first: the database then sees one statement per rollup row the batch
/// touches, instead of several per event. The events must be added in the order they were stored.
/// </summary>
internal sealed class BatchRollups
{
    /// <summary>How a first attempt ended: still open, won, failed, or left for another start.</summary>
    public const int Open = 0, Won = 1, Failed = 2, LeftForAnother = 3;

    // The kinds a level's day counts, as the SQL that rebuilds the rollups names them.
    private static readonly HashSet<string> LevelKinds =
        SqlGameStore.LevelKinds.Split(',').Select(k => k.Trim().Trim('\'')).ToHashSet(StringComparer.Ordinal);

    public readonly record struct DayKey(long Day, string Version, int Level, string Kind);

    public struct DayCount
    {
        public long Count;
        public long Coins;
    }

    public struct Attempts
    {
        /// <summary>How the batch's first start, finish or fail ends an attempt the database still has open.</summary>
        public int FirstOutcome;
        public bool Started;
        public long StartAtMs;
        public string StartVersion;
        /// <summary>How the batch's own first start ended, by the row after it; Open when none came.</summary>
        public int OutcomeAfterStart;
        public bool AwaitingNext;
    }

    public struct LastSeen
    {
        public long SeenAtMs;
        public int? Level;
        public long StartAtMs;
        public string? StartVersion;
    }

    public readonly Dictionary<DayKey, DayCount> Days = new();
    public readonly Dictionary<(long Player, int Level), Attempts> FirstAttempts = new();
    public readonly Dictionary<long, LastSeen> Players = new();

    public void Clear()
    {
        Days.Clear();
        FirstAttempts.Clear();
        Players.Clear();
    }

    public void Add(long playerId, StoredEvent e)
    {
        var version = e.Version ?? "";
        ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(Players, playerId, out var known);
        if (!known || e.AtMs > seen.SeenAtMs) seen.SeenAtMs = e.AtMs;
        if (e.Level is not { } level) return;
        var isStart = e.Kind == "startLevel";
        if (isStart)
        {
            seen.Level = level;
            seen.StartAtMs = e.AtMs;
            seen.StartVersion = version;
        }

        if (LevelKinds.Contains(e.Kind))
        {
            ref var day = ref CollectionsMarshal.GetValueRefOrAddDefault(Days, new DayKey(e.AtMs / 86_400_000, version, level, e.Kind), out _);
            day.Count++;
            day.Coins += e.Cost ?? 0;
        }

        var outcome = isStart ? LeftForAnother : e.Kind == "finishLevel" ? Won : e.Kind == "failLevel" ? Failed : -1;
        if (outcome < 0) return;
        ref var attempts = ref CollectionsMarshal.GetValueRefOrAddDefault(FirstAttempts, (playerId, level), out var met);
        if (!met) attempts.FirstOutcome = outcome;
        if (attempts.AwaitingNext)
        {
            attempts.OutcomeAfterStart = outcome;
            attempts.AwaitingNext = false;
        }
        else if (isStart && !attempts.Started)
        {
            attempts.Started = true;
            attempts.StartAtMs = e.AtMs;
            attempts.StartVersion = version;
            attempts.OutcomeAfterStart = Open;
            attempts.AwaitingNext = true;
        }
    }
}
