using System.Globalization;
using System.Text;

namespace Mosswick.Engine;

/// <summary>Why the data folder's lock was not taken.</summary>
public enum LockFailure
{
    None,
    /// <summary>A live process holds it: another copy of the game plays on this folder.</summary>
    HeldByAnotherCopy,
    /// <summary>No lock can be had at all (a read-only folder, no room for the lock file, ...).</summary>
    Unavailable,
}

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

    /// <summary>Takes the lock, or null with <paramref name="problem"/> saying why (see the other overload).</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem) => TryAcquire(folder, out problem, out _);

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (created when missing). Only a lock another live
    /// process holds is <see cref="LockFailure.HeldByAnotherCopy"/>; any other failure (a full
    /// disk, a read-only folder) is <see cref="LockFailure.Unavailable"/>, and
    /// <paramref name="problem"/> names the folder and what went wrong.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem, out LockFailure failure)
    {
        problem = null;
        failure = LockFailure.None;
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on POSIX and a share lock on Windows.
            // Unbuffered: a process id that could not be written (a full disk) is not tried again at exit.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            failure = LockFailure.HeldByAnotherCopy;
            problem = $"another copy of the game is using the data folder {folder}";
            DebugLog.Warning($"settings: {problem} (its lock is {path})");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failure = LockFailure.Unavailable;
            problem = JsonFileSettingsStore.PlayerReason(e, folder);
            DebugLog.Warning($"settings: could not lock the data folder {folder} ({e.Message}); this run reads the saved progress but saves nothing");
            return null;
        }
        try
        {
            // The process id is for people looking at the folder; the lock is held without it.
            stream.SetLength(0);
            stream.Write(Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DebugLog.Warning($"settings: holding the lock on {folder}, but could not write its process id ({e.Message})");
        }
        return new DataFolderLock(stream, path);
    }

    // EWOULDBLOCK from the lock call on Linux and macOS; a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x20 or 0x21 : e.HResult is 11 or 35;

    public void Dispose()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing releases the lock whatever the disk says.
        }
        _stream = null;
    }
}
