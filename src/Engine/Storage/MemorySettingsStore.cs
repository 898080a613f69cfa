namespace Mosswick.Engine;

/// <summary>Stored settings that live only as long as the process (tests, the simulator).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new();

    public bool IsDirty { get; private set; }
    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; IsDirty = true; }
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) { _values[key] = value ?? ""; IsDirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }
    public void DeleteAll() { if (_values.Count > 0) IsDirty = true; _values.Clear(); }
    public void Flush() { IsDirty = false; FlushCount++; }
    public IReadOnlyCollection<string> Keys => _values.Keys;
}
