namespace Mosswick.Engine;

/// <summary>Key/value stored settings with int and text values that outlive a run.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes durably now.</summary>
    void Flush();
    /// <summary>True when something changed since the last flush.</summary>
    bool IsDirty { get; }
}

/// <summary>A store that can say why the player's progress is not reaching the disk.</summary>
public interface ISaveStatus
{
    /// <summary>Why saves fail right now, in the player's words, or null while they work.</summary>
    string? SaveProblem { get; }
}
