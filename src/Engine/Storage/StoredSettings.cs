namespace Mosswick.Engine;

/// <summary>Static access to the running loop's stored settings, as game code expects it.</summary>
public static class StoredSettings
{
    /// <summary>
    /// Throws when no loop is current, so even a read with a default value needs a running loop.
    /// </summary>
    private static ISettingsStore Store => EngineLoop.Current?.Store ?? throw new InvalidOperationException("no engine loop is running");
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Flush();

    /// <summary>A read had to change a stored value: the file as it was read is kept aside (once a run).</summary>
    public static void KeepOriginalAside() => (EngineLoop.Current?.Store as JsonFileSettingsStore)?.KeepLoadedCopy();
}
