using System.Globalization;
using System.Text;

namespace Mosswick.Engine;

/// <summary>
/// An exclusive lock on the data folder, held for the life of the process, so two games never
/// save over each other. The lock is the operating system's own on an open file: it goes away
/// with the process, however the process ends, and a stale lock file means nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mosswick.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (created when missing). Null when another live
    /// process holds it; <paramref name="problem"/> then says so. A folder where no lock file can
    /// be made at all is not another game: the caller gets a lock-less null problem and carries on.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on POSIX and a share lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return new DataFolderLock(stream, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another copy of the game is using the data folder {folder}";
            DebugLog.Warning($"settings: {problem} (its lock is {path})");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DebugLog.Warning($"settings: could not lock the data folder {folder} ({e.Message}); carrying on without a lock");
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
