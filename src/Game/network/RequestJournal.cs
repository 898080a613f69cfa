using System.Text;
using System.Text.Json;
using Mosswick.Engine;

namespace Network;

/// <summary>One statistics request kept until the server has acknowledged it.</summary>
public sealed record StoredRequest(string Key, EventType Kind, string Body);

/// <summary>
/// The statistics requests that wait for the server, kept in the data folder so that a quit, a
/// crash or a kill loses none of them: each is written when it is queued and crossed out when the
/// server has answered it. The file is a list of lines, an added request or a crossed-out key;
/// it is rewritten without the crossed-out ones when it opens and whenever they pile up. Also
/// keeps the counter that makes each request's key, so a key is never given twice on this device.
/// Without a folder (tools, tests, a second copy of the game) it keeps everything in memory.
/// </summary>
public sealed class RequestJournal : IDisposable
{
    public const string FileName = "requests.journal";
    // Crossed-out lines beyond this (and beyond the live ones) make the file worth rewriting.
    private const int RewriteAfterRemoved = 2000;

    private readonly string? _path;
    private readonly LinkedList<StoredRequest> _pending = new();
    private readonly Dictionary<string, LinkedListNode<StoredRequest>> _byKey = new();
    private FileStream? _file;
    private long _nextSequence = 1;
    private int _removedLines;

    private RequestJournal(string? path) => _path = path;

    public static RequestJournal InMemory() => new(null);

    /// <summary>The journal of a data folder; a file that cannot be read or written is said in the log and the journal keeps to memory.</summary>
    public static RequestJournal Open(string folder)
    {
        var journal = new RequestJournal(Path.Combine(folder, FileName));
        try
        {
            Directory.CreateDirectory(folder);
            journal.Load();
            journal.Rewrite();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"statistics queue: cannot use {journal._path} ({e.Message}); requests are kept in memory only");
            journal._file?.Dispose();
            journal._file = null;
        }
        return journal;
    }

    /// <summary>Where the journal lives; null in memory.</summary>
    public string? FilePath => _path;
    public int Count => _pending.Count;
    /// <summary>The waiting requests, oldest first.</summary>
    public IEnumerable<StoredRequest> Pending => _pending;

    /// <summary>The next number for a request's key; it is never handed out twice.</summary>
    public long TakeSequence() => _nextSequence++;

    public void Add(StoredRequest request)
    {
        if (_byKey.ContainsKey(request.Key)) return;
        _byKey[request.Key] = _pending.AddLast(request);
        Append(new Line { k = request.Key, t = request.Kind.ToString(), b = request.Body, n = _nextSequence });
    }

    /// <summary>Crosses a request out; false when it was not there.</summary>
    public bool Remove(string key)
    {
        if (!_byKey.Remove(key, out var node)) return false;
        _pending.Remove(node);
        _removedLines++;
        if (_file != null && _removedLines > RewriteAfterRemoved && _removedLines > _pending.Count) SafeRewrite();
        else Append(new Line { d = key });
        return true;
    }

    /// <summary>Forgets every waiting request (the player stopped sharing statistics).</summary>
    public void Clear()
    {
        _pending.Clear();
        _byKey.Clear();
        if (_file != null) SafeRewrite();
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    // The file's lines: an added request (k, t, b), a crossed-out key (d), and the key counter (n).
    private sealed class Line
    {
        public string? k { get; set; }
        public string? t { get; set; }
        public string? b { get; set; }
        public string? d { get; set; }
        public long? n { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private void Load()
    {
        if (!File.Exists(_path)) return;
        var skipped = 0;
        foreach (var text in File.ReadLines(_path!, Encoding.UTF8))
        {
            if (text.Length == 0) continue;
            Line? line;
            try { line = JsonSerializer.Deserialize<Line>(text, Json); }
            catch (JsonException) { line = null; }
            if (line == null) { skipped++; continue; }
            if (line.n is { } n && n > _nextSequence) _nextSequence = n;
            if (line.d != null && _byKey.Remove(line.d, out var gone)) _pending.Remove(gone);
            else if (line.k != null && line.b != null && Enum.TryParse<EventType>(line.t, out var kind) && !_byKey.ContainsKey(line.k))
                _byKey[line.k] = _pending.AddLast(new StoredRequest(line.k, kind, line.b));
            else if (line.d == null && line.n == null) skipped++;
        }
        // A line cut short by a kill mid-write is the only expected damage.
        if (skipped > 0) DebugLog.Warning($"statistics queue: {skipped} unreadable line(s) in {_path} skipped");
    }

    private void SafeRewrite()
    {
        try { Rewrite(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"statistics queue: cannot rewrite {_path} ({e.Message}); requests are kept in memory only");
            _file?.Dispose();
            _file = null;
        }
    }

    // Written beside the file, flushed to the disk, then moved over it: a kill leaves the old file or the new, never half of one.
    private void Rewrite()
    {
        _file?.Dispose();
        _file = null;
        var temp = _path + ".tmp";
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteLine(output, new Line { n = _nextSequence });
            foreach (var r in _pending) WriteLine(output, new Line { k = r.Key, t = r.Kind.ToString(), b = r.Body });
            output.Flush(flushToDisk: true);
        }
        File.Move(temp, _path!, overwrite: true);
        _removedLines = 0;
        _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    // Handed to the system at once: a killed process loses nothing the system was given.
    private void Append(Line line)
    {
        if (_file == null) return;
        try
        {
            WriteLine(_file, line);
            _file.Flush();
        }
        catch (IOException e)
        {
            DebugLog.Error($"statistics queue: cannot write {_path} ({e.Message}); requests are kept in memory only");
            _file.Dispose();
            _file = null;
        }
    }

    private static void WriteLine(Stream output, Line line)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(line, Json);
        output.Write(bytes);
        output.WriteByte((byte)'\n');
    }
}
