/*
 * Gives a store test its own temp folder and sends the process-wide DebugLog.Sink into a list,
 * until Dispose puts the earlier sink back and deletes the folder.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests.Storage;

/// <summary>A fresh temp folder and the captured debug log, for one test.</summary>
internal sealed class StoreTestKit : IDisposable
{
    private readonly Action<string> _previousSink;

    public StoreTestKit()
    {
        Folder = Path.Combine(Path.GetTempPath(), "mosswick-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Read before the next line replaces it; otherwise Dispose would restore this kit's own
        // list.
        _previousSink = DebugLog.Sink;
        DebugLog.Sink = Log.Add;
    }

    public string Folder { get; }
    public string StorePath => Path.Combine(Folder, DataFolder.StoreFileName);
    public List<string> Log { get; } = new();
    public FakeClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 10, 11, 12, TimeSpan.Zero));

    /// <summary>
    /// Each call builds a new store on the same path and clock.
    /// </summary>
    public JsonFileSettingsStore Open() => new(StorePath, Clock);

    public string[] CorruptCopies() => Directory.GetFiles(Folder, DataFolder.StoreFileName + ".corrupt-*");

    public void Dispose()
    {
        DebugLog.Sink = _previousSink;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
