using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mosswick.Engine;

internal enum StoredKind
{
    Int,
    Text,
    /// <summary>A value we cannot use (1.5, true, null, an object...); kept as raw JSON so a save does not lose it.</summary>
    Other,
}

internal readonly record struct StoredValue(StoredKind Kind, int Int, string Text)
{
    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, "");
    public static StoredValue OfText(string value) => new(StoredKind.Text, 0, value);
    public static StoredValue OfRawJson(string json) => new(StoredKind.Other, 0, json);
}

/// <summary>
/// The key/value table behind both stores: kinds per key, the dirty flag, and the rule that a
/// read of the wrong kind gives the default and logs once instead of throwing.
/// </summary>
internal sealed class SettingsTable
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    // Keys already reported as unreadable, so a per-frame read logs once, not sixty times a second.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    // Keys changed since the last save, so a save that fails at exit can say what was lost.
    private readonly SortedSet<string> _changed = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }
    /// <summary>Called when a number is read from text that holds none, and the default is given instead.</summary>
    public Action? ValueUnusable;
    public int Count => _values.Count;
    public IReadOnlyCollection<string> Keys => _values.Keys;
    public IReadOnlyCollection<string> ChangedKeys => _changed;

    public void MarkClean()
    {
        IsDirty = false;
        _changed.Clear();
    }

    /// <summary>Marks the table as needing a save without a change of its own (a repaired file).</summary>
    public void MarkDirty() => IsDirty = true;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == StoredKind.Int) return v.Int;
        // A hand-edited file may hold "num_coins": "777"; the number is plain to see.
        if (v.Kind == StoredKind.Text && int.TryParse(v.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return n;
        // Text where the game keeps a number ("lots" coins) is a value of the file the game cannot use.
        if (v.Kind == StoredKind.Text && !_reported.Contains(key)) ValueUnusable?.Invoke();
        Report(key, v, wanted: "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == StoredKind.Text) return v.Text;
        Report(key, v, wanted: "text", Quote(defaultValue ?? ""));
        return defaultValue!;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.OfInt(value));

    public void SetString(string key, string value) => Set(key, StoredValue.OfText(value ?? ""));

    /// <summary>
    /// A value that is neither a whole number nor text counts as absent, so the owner of the key
    /// seeds it afresh instead of living with a default forever.
    /// </summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind != StoredKind.Other;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _reported.Remove(key);
        if (_values.Remove(key))
        {
            IsDirty = true;
            _changed.Add(key);
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0) IsDirty = true;
        _changed.UnionWith(_values.Keys);
        _values.Clear();
        _reported.Clear();
    }

    /// <summary>Replaces everything with what was read from disk; not a change.</summary>
    public void Replace(IEnumerable<KeyValuePair<string, StoredValue>> loaded)
    {
        _values.Clear();
        _reported.Clear();
        _changed.Clear();
        foreach (var (k, v) in loaded) _values[k] = v;
        IsDirty = false;
    }

    /// <summary>Entries in ordinal key order, so the saved file is stable from save to save.</summary>
    public IEnumerable<KeyValuePair<string, StoredValue>> Ordered() =>
        _values.OrderBy(p => p.Key, StringComparer.Ordinal);

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing the same value again is not a change; the loop would otherwise save every frame.
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _reported.Remove(key);
        IsDirty = true;
        _changed.Add(key);
    }

    private void Report(string key, StoredValue found, string wanted, string defaultShown)
    {
        if (!_reported.Add(key)) return;
        var holds = found.Kind switch
        {
            StoredKind.Int => "a whole number",
            StoredKind.Text => "text",
            _ => Shorten(found.Text),
        };
        DebugLog.Warning($"settings: key {Quote(key)} holds {holds}, not {wanted}; reading the default {defaultShown}");
    }

    private static readonly JsonSerializerOptions LogQuoting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A key or value as a JSON string literal: quotes and newlines escaped, so a log entry stays one line.</summary>
    internal static string Quote(string s) => Shorten(JsonSerializer.Serialize(s, LogQuoting));

    internal static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
}
