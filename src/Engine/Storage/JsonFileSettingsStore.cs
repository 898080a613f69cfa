using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mosswick.Engine;

/// <summary>
/// Stored settings kept in one JSON object on disk (key → whole number or text). A save goes to a
/// temp file that is synced and then renamed over the real one, so a crash leaves either the old
/// file or the new one, never half of one. Nothing here throws at the game: a store that cannot
/// be read or written is logged and the game carries on from memory.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore
{
    /// <summary>After a failed save, wait this long before trying the disk again (the loop asks every frame).</summary>
    internal static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(2);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people too: keep accents and symbols readable instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SettingsTable _table = new();
    private readonly IClock _clock;
    private DateTimeOffset? _retryAt;
    private static bool _dirSyncUnavailable;

    public JsonFileSettingsStore(string filePath, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _clock = clock ?? new SystemClock();
        Load();
    }

    public string FilePath { get; }
    internal string TempPath => TempPathFor(FilePath);
    internal static string TempPathFor(string filePath) => filePath + ".tmp";

    /// <summary>False when the file on disk could not be read and must not be overwritten: changes stay in memory.</summary>
    public bool SavesToDisk { get; private set; } = true;

    /// <summary>Where an unreadable store file was moved at load, or null.</summary>
    public string? CorruptCopy { get; private set; }

    /// <summary>True while the last save attempt failed (the changes are still in memory and still dirty).</summary>
    public bool LastFlushFailed { get; private set; }

    public bool IsDirty => _table.IsDirty;

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public void SetString(string key, string value) => _table.SetString(key, value);
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.DeleteKey(key);
    public void DeleteAll() => _table.DeleteAll();

    public void Flush()
    {
        if (!_table.IsDirty || !SavesToDisk) return;
        if (_retryAt is { } at && _clock.UtcNow < at) return;

        var temp = TempPath;
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            SyncDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temp);
            _retryAt = _clock.UtcNow + RetryAfterFailure;
            if (!LastFlushFailed)
                DebugLog.Warning($"settings: could not write the store to {FilePath} ({e.Message}); keeping settings in memory and trying again later");
            LastFlushFailed = true;
            return;
        }

        _table.MarkClean();
        _retryAt = null;
        if (LastFlushFailed) DebugLog.Warning($"settings: wrote the store to {FilePath} again");
        LastFlushFailed = false;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // first run
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // We cannot see what is in it, so we must not replace it either.
            SavesToDisk = false;
            DebugLog.Warning($"settings: store file {FilePath} could not be opened ({e.Message}); left it untouched; starting from defaults and keeping settings in memory only");
            return;
        }

        if (TryParse(bytes, out var entries, out var reason))
        {
            _table.Replace(entries);
            return;
        }
        KeepAside(reason);
    }

    private void KeepAside(string reason)
    {
        var stamp = _clock.UtcNow.UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SavesToDisk = false;
            DebugLog.Warning($"settings: store file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); left it in place; starting from defaults and keeping settings in memory only");
            return;
        }
        CorruptCopy = aside;
        DebugLog.Warning($"settings: store file {FilePath} could not be read ({reason}); kept it as {aside}; starting from defaults");
    }

    internal static bool TryParse(byte[] bytes, out List<KeyValuePair<string, StoredValue>> entries, out string reason)
    {
        entries = new();
        reason = "";
        ReadOnlyMemory<byte> json = bytes;
        // An editor may have added a byte-order mark; the JSON itself is still fine.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        if (json.Span.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty)
        {
            reason = "the file is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = $"the top level is {KindName(doc.RootElement.ValueKind)}, not an object";
                return false;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
                entries.Add(new(property.Name, ReadValue(property.Value)));
            return true;
        }
        catch (JsonException e)
        {
            reason = e.Message;
        }
        catch (InvalidOperationException e)
        {
            // A key that is not valid text (an escaped lone surrogate, say).
            reason = e.Message;
        }
        return false;
    }

    private static StoredValue ReadValue(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // TryGetInt32 already refuses 1.5, 1e3 and anything past 32 bits.
                if (value.TryGetInt32(out var i)) return StoredValue.OfInt(i);
                break;
            case JsonValueKind.String:
                try
                {
                    return StoredValue.OfText(value.GetString()!);
                }
                catch (InvalidOperationException)
                {
                    break; // not valid text; keep it raw like any other value we cannot use
                }
        }
        return StoredValue.OfRawJson(Compact(value));
    }

    private static string Compact(JsonElement value)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                value.WriteTo(writer);
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }
        catch (InvalidOperationException)
        {
            // Text that cannot be decoded cannot be re-encoded either; keep it as it was written.
            return value.GetRawText();
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _table.Ordered())
            {
                writer.WritePropertyName(key);
                switch (value.Kind)
                {
                    case StoredKind.Int: writer.WriteNumberValue(value.Int); break;
                    case StoredKind.Text: writer.WriteStringValue(value.Text); break;
                    default: writer.WriteRawValue(value.Text, skipInputValidation: true); break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes the rename itself durable: on POSIX file systems the new directory entry is only
    /// safe once the directory is synced. Best effort; Windows has no such call.
    /// </summary>
    private static void SyncDirectory(string folder)
    {
        if (_dirSyncUnavailable || OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Posix.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _dirSyncUnavailable = true;
        }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
