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
public sealed class JsonFileSettingsStore : ISettingsStore, ISaveStatus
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
    // The bytes the file holds, as read or last written: a save of the same bytes is skipped.
    private byte[]? _onDisk;
    // The file as it was read at start, so a copy can still be kept after later saves replaced it.
    private byte[]? _loaded;
    private readonly string? _readOnlyBecause;
    private static bool _dirSyncUnavailable;

    public JsonFileSettingsStore(string filePath, IClock? clock = null) : this(filePath, clock, readOnlyBecause: null) { }

    /// <summary>
    /// With <paramref name="readOnlyBecause"/> the store reads the file and never touches the
    /// folder again (no save, no temp clean-up, nothing moved aside): the run plays without saving.
    /// </summary>
    public JsonFileSettingsStore(string filePath, IClock? clock, string? readOnlyBecause)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _clock = clock ?? new SystemClock();
        _readOnlyBecause = readOnlyBecause;
        _table.ValueUnusable = KeepLoadedCopy;
        if (readOnlyBecause != null) SavesToDisk = false;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// A temp name of this save alone: a second process (or a stale file of a crashed run) never
    /// shares it. It sits next to the file it replaces, so the rename stays on one file system.
    /// </summary>
    internal static string TempPathFor(string filePath) =>
        filePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary>Temp files a save of <paramref name="filePath"/> may leave behind, as a search pattern in its folder.</summary>
    internal static string TempPatternFor(string filePath) => Path.GetFileName(filePath) + ".*tmp";

    /// <summary>Keys that were in the file but could not be read; they are in <see cref="CorruptCopy"/>.</summary>
    public IReadOnlyList<string> DroppedKeys { get; private set; } = [];

    /// <summary>Set by the game once it has told the player about <see cref="CorruptCopy"/> or an unreadable file, so it tells them once.</summary>
    public bool ProblemNoticeGiven { get; set; }

    /// <summary>Why the last save failed, or null.</summary>
    public string? LastFlushError { get; private set; }

    /// <summary>
    /// Why progress does not reach the disk right now, in the player's words ("the disk is full"),
    /// or null while saves work. The same string until the reason changes, so a display may
    /// compare it by reference every frame.
    /// </summary>
    public string? SaveProblem => _readOnlyBecause
        ?? (!SavesToDisk ? _untouchedProblem ??= $"the saved progress in {FilePath} could not be read, so it is left as it was" : null)
        ?? (LastFlushFailed ? _flushProblem : null);

    private string? _untouchedProblem;
    private string? _flushProblem;

    /// <summary>Where the file as it was read was copied after a value in it had to be changed, or null.</summary>
    public string? RepairCopy { get; private set; }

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
        Write();
    }

    /// <summary>
    /// The last save of the run: tried even while a failed save waits for its retry, since there
    /// is no later. Returns null when everything is on disk, else a line for the player saying
    /// what could not be saved and where.
    /// </summary>
    public string? FlushAtExit()
    {
        if (!_table.IsDirty) return null;
        if (SavesToDisk) Write();
        if (!_table.IsDirty) return null;
        var keys = string.Join(", ", _table.ChangedKeys.Select(SettingsTable.Quote));
        var why = SavesToDisk ? LastFlushError : _readOnlyBecause ?? "the store file could not be read at start, so it was left untouched";
        var line = $"settings: progress NOT saved to {FilePath} ({why}); unsaved keys: {(keys.Length > 0 ? keys : "(repairs of the file)")}";
        DebugLog.Error(line);
        return line;
    }

    private void Write()
    {
        // A symlinked store is written where the link points, so the link stays a link.
        var target = LinkTarget(FilePath);
        var temp = TempPathFor(target);
        try
        {
            var folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            // Only a regular file is ever replaced: never a device a link points to, nor a pipe.
            var kind = FileKinds.Of(target);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"{target} is {FileKinds.Describe(kind)}, not a regular file");
            var bytes = Serialize();
            // Changes that came back to what is on disk (a key set and deleted again) cost no synced write.
            if (_onDisk == null || !bytes.AsSpan().SequenceEqual(_onDisk) || !File.Exists(target))
            {
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, target, overwrite: true);
                SyncDirectory(folder);
                _onDisk = bytes;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temp);
            _retryAt = _clock.UtcNow + RetryAfterFailure;
            LastFlushError = e.Message;
            var problem = PlayerReason(e, Path.GetDirectoryName(target)!);
            if (problem != _flushProblem) _flushProblem = problem;
            if (!LastFlushFailed)
                DebugLog.Warning($"settings: could not write the store to {FilePath} ({e.Message}); keeping settings in memory and trying again later");
            LastFlushFailed = true;
            return;
        }

        _table.MarkClean();
        _retryAt = null;
        LastFlushError = null;
        if (LastFlushFailed) DebugLog.Warning($"settings: wrote the store to {FilePath} again");
        LastFlushFailed = false;
    }

    /// <summary>The file a symlink finally points to, or the path itself.</summary>
    private static string LinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop or an unreadable link: the rename then replaces the link itself.
            return path;
        }
    }

    private void Load()
    {
        if (_readOnlyBecause == null) RemoveStaleTemps();
        // Anything but a regular file (a named pipe would hang the start, a link to a device must
        // not be written through) is set aside, and the game starts from defaults.
        var kind = FileKinds.Of(FilePath);
        if (kind == FileKind.Missing && FileKinds.Of(FilePath, followLinks: false) == FileKind.Missing) return; // first run
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            SetAsideOdd(kind);
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // first run, or a link to a file that is not there yet
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // We cannot see what is in it, so we must not replace it either.
            SavesToDisk = false;
            DebugLog.Warning($"settings: store file {FilePath} could not be opened ({e.Message}); left it untouched; starting from defaults and keeping settings in memory only");
            return;
        }
        _loaded = bytes;

        if (TryParse(bytes, out var entries, out var reason))
        {
            var dropped = new List<StoreSalvage.Dropped>();
            var usable = Sift(entries, dropped);
            if (dropped.Count == 0)
            {
                _table.Replace(usable);
                _onDisk = bytes;
                return;
            }
            KeepCopy(bytes, usable, dropped);
            return;
        }
        if (TrySalvage(bytes, out var kept, out var lost) && kept.Count > 0)
        {
            KeepCopy(bytes, Sift(kept, lost), lost);
            return;
        }
        KeepAside(reason, bytes);
    }

    /// <summary>
    /// Leaves out the values the game cannot use (true, null, [777], 777.5, 1e400, twenty digits)
    /// and all but the last of a key written twice; each goes on <paramref name="dropped"/>.
    /// </summary>
    private static List<KeyValuePair<string, StoredValue>> Sift(List<KeyValuePair<string, StoredValue>> entries, List<StoreSalvage.Dropped> dropped)
    {
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++) last[entries[i].Key] = i;
        var usable = new List<KeyValuePair<string, StoredValue>>(entries.Count);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var (key, value) = entries[i];
            if (last[key] != i)
            {
                if (twice.Add(key)) dropped.Add(new(key, "it is written more than once; kept the last one", KeptLast: true));
                continue;
            }
            if (value.Kind == StoredKind.Other)
            {
                dropped.Add(new(key, $"it holds {SettingsTable.Shorten(value.Text)}, which is neither a whole number the game can use nor text"));
                continue;
            }
            usable.Add(entries[i]);
        }
        return usable;
    }

    private static bool TrySalvage(byte[] bytes, out List<KeyValuePair<string, StoredValue>> kept, out List<StoreSalvage.Dropped> dropped)
    {
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        return StoreSalvage.TryRead(json, ReadValue, out kept, out dropped);
    }

    /// <summary>
    /// Part of the file reads: keep those keys, copy the file as it was aside (so the dropped
    /// members are not lost) and rewrite the store without them at the next save.
    /// </summary>
    private void KeepCopy(byte[] bytes, List<KeyValuePair<string, StoredValue>> kept, List<StoreSalvage.Dropped> dropped)
    {
        _table.Replace(kept);
        DroppedKeys = dropped.Where(d => !d.KeptLast).Select(d => d.Key).Distinct(StringComparer.Ordinal).ToList();
        TwiceWrittenKeys = dropped.Where(d => d.KeptLast).Select(d => d.Key).ToList();
        KeptKeyCount = kept.Count;
        if (_readOnlyBecause != null)
        {
            foreach (var d in dropped) DebugLog.Warning($"settings: key {SettingsTable.Quote(d.Key)} in {FilePath} was not used: {d.Reason}");
            return;
        }
        var aside = AsideName();
        try
        {
            WriteNew(aside, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Without a copy the dropped members would be lost on the next save: read, never write.
            SavesToDisk = false;
            DebugLog.Warning($"settings: store file {FilePath} could be read only in part and no copy could be made ({e.Message}); left it in place; keeping settings in memory only");
            return;
        }
        _table.MarkDirty();
        CorruptCopy = aside;
        ReadInPart = true;
        foreach (var d in dropped)
            DebugLog.Warning($"settings: key {SettingsTable.Quote(d.Key)} in {FilePath} was not used: {d.Reason}; the file as it was is kept as {aside}");
        var reset = DroppedKeys.Count == 0 ? "nothing was reset"
            : $"{string.Join(", ", DroppedKeys.Select(SettingsTable.Quote))} {(DroppedKeys.Count == 1 ? "goes" : "go")} back to {(DroppedKeys.Count == 1 ? "its" : "their")} starting value";
        if (TwiceWrittenKeys.Count > 0) reset += $"; {string.Join(", ", TwiceWrittenKeys.Select(SettingsTable.Quote))} kept the last of two values";
        else if (DroppedKeys.Count == 0) reset += " (only the text after the end of its object was left out)";
        DebugLog.Warning($"settings: store file {FilePath} could be read only in part: kept {kept.Count} {(kept.Count == 1 ? "key" : "keys")}; {reset}; the file as it was is kept as {aside}");
    }

    /// <summary>How many keys a partly read file kept (see <see cref="DroppedKeys"/> for the rest).</summary>
    public int KeptKeyCount { get; private set; }

    /// <summary>Keys the file held more than once; the last value of each was kept.</summary>
    public IReadOnlyList<string> TwiceWrittenKeys { get; private set; } = [];

    /// <summary>True when the file was read only in part: <see cref="KeptKeyCount"/> keys kept, <see cref="DroppedKeys"/> reset.</summary>
    public bool ReadInPart { get; private set; }

    /// <summary>Why this run reads the store but never saves it (the folder could not be locked), or null.</summary>
    public string? ReadOnlyBecause => _readOnlyBecause;

    /// <summary>
    /// A read had to change a value of the file (out of range, of the wrong kind): keeps the file as
    /// it was read at start aside, once a run, so nothing the player had is gone for good.
    /// </summary>
    public void KeepLoadedCopy()
    {
        if (_loaded == null || CorruptCopy != null || RepairCopy != null || _readOnlyBecause != null) return;
        var aside = AsideName();
        try
        {
            WriteNew(aside, _loaded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DebugLog.Warning($"settings: could not keep a copy of {FilePath} as it was ({e.Message})");
            _loaded = null;
            return;
        }
        RepairCopy = aside;
        DebugLog.Warning($"settings: a value of {FilePath} was changed when read; the file as it was is kept as {aside}");
    }

    private static void WriteNew(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>A pipe, a device, a socket or a folder where the store should be: moved (a link: the link itself) out of the way.</summary>
    private void SetAsideOdd(FileKind kind)
    {
        var link = FileKinds.Of(FilePath, followLinks: false) == FileKind.SymbolicLink;
        var what = link ? $"a link to {FileKinds.Describe(kind)}" : FileKinds.Describe(kind);
        if (_readOnlyBecause != null)
        {
            DebugLog.Warning($"settings: store file {FilePath} is {what}, not a regular file; left it in place; starting from defaults");
            return;
        }
        var aside = AsideName();
        try
        {
            if (kind == FileKind.Directory && !link) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SavesToDisk = false;
            DebugLog.Warning($"settings: store file {FilePath} is {what}, not a regular file, and could not be moved aside ({e.Message}); left it in place; starting from defaults and keeping settings in memory only");
            return;
        }
        CorruptCopy = aside;
        DebugLog.Warning($"settings: store file {FilePath} is {what}, not a regular file; moved it aside as {aside}; starting from defaults");
    }

    private static int? WriterPid(string tempPath)
    {
        // A temp name carries its writer's process id ("settings.json.<pid>-<random>.tmp").
        var name = Path.GetFileName(tempPath);
        var dash = name.LastIndexOf('-');
        var dot = name.LastIndexOf('.', dash < 0 ? 0 : dash);
        if (dash < 0 || dot < 0 || !int.TryParse(name.AsSpan(dot + 1, dash - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return null;
        return pid;
    }

    /// <summary>
    /// Temp files of saves cut short. Only the process holding the folder lock saves here, so a
    /// temp of any other process id (dead, or alive with a reused id) is a leftover.
    /// </summary>
    private void RemoveStaleTemps()
    {
        try
        {
            var folder = Path.GetDirectoryName(LinkTarget(FilePath))!;
            foreach (var stale in Directory.EnumerateFiles(folder, TempPatternFor(LinkTarget(FilePath))))
                if (WriterPid(stale) != Environment.ProcessId && FileKinds.Of(stale, followLinks: false) == FileKind.Regular) TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string AsideName()
    {
        var stamp = _clock.UtcNow.UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside) || FileKinds.Of(aside, followLinks: false) != FileKind.Missing; n++)
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private void KeepAside(string reason, byte[] bytes)
    {
        if (_readOnlyBecause != null)
        {
            DebugLog.Warning($"settings: store file {FilePath} could not be read ({reason}); left it in place; starting from defaults");
            return;
        }
        var aside = AsideName();
        var linked = LinkTarget(FilePath) != FilePath;
        try
        {
            if (linked)
            {
                // Moving a link would move the link, not the file; copy, and replace the file's text at the next save.
                WriteNew(aside, bytes);
                _table.MarkDirty();
            }
            else
            {
                File.Move(FilePath, aside, overwrite: false);
            }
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

    internal static StoredValue ReadValue(JsonElement value)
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
    /// safe once the directory is synced, so a folder that cannot be synced is a failed save.
    /// Windows has no such call.
    /// </summary>
    private static void SyncDirectory(string folder)
    {
        if (_dirSyncUnavailable || OperatingSystem.IsWindows()) return;
        int fd;
        try
        {
            fd = Posix.open(folder, 0 /* O_RDONLY */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _dirSyncUnavailable = true;
            return;
        }
        if (fd < 0) throw SyncFailure(folder, Marshal.GetLastPInvokeError());
        var rc = Posix.fsync(fd);
        var errno = Marshal.GetLastPInvokeError();
        Posix.close(fd);
        if (rc != 0) throw SyncFailure(folder, errno);
    }

    internal static IOException SyncFailure(string folder, int errno) =>
        new($"the folder {folder} could not be synced to disk ({Marshal.GetPInvokeErrorMessage(errno)})", errno);

    /// <summary>A failed save in the player's words: the disk is full, or what is wrong with the folder.</summary>
    internal static string PlayerReason(Exception e, string folder)
    {
        // On Linux an IOException carries the errno; on Windows the HRESULT's low word is the error.
        var code = e.HResult;
        if (code is 28 /* ENOSPC */ or 122 /* EDQUOT */ || (OperatingSystem.IsWindows() && (code & 0xFFFF) is 0x70 or 0x27))
            return "the disk is full";
        if (code == 30 /* EROFS */) return $"the folder {folder} is on a read-only disk";
        if (e is UnauthorizedAccessException || code is 13 /* EACCES */ or 1 /* EPERM */)
            return $"the folder {folder} may not be written to";
        return $"the folder {folder} cannot be written to ({e.Message.TrimEnd('.')})";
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
