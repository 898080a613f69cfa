namespace Mosswick.Engine;

/// <summary>Stored settings that live only as long as the process (tests, the simulator).</summary>
public sealed class MemorySettingsStore : ISettingsStore, ISaveStatus
{
    private readonly SettingsTable _table = new();

    /// <summary>Set where a run keeps progress in memory because it cannot save it; the player is told.</summary>
    public string? NotSavedBecause { get; init; }
    public string? SaveProblem => NotSavedBecause;

    public bool IsDirty => _table.IsDirty;
    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }
    public IReadOnlyCollection<string> Keys => _table.Keys;

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.DeleteKey(key);
    public void DeleteAll() => _table.DeleteAll();

    public void Flush()
    {
        _table.MarkClean();
        FlushCount++;
    }
}
