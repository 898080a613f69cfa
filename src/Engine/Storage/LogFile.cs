using System.Globalization;

namespace Mosswick.Engine;

/// <summary>
/// The run's log file: every line of every severity, with its time. Opening it keeps the previous
/// run's file as "mosswick.log.1". Each line is flushed as it is written, so a crash loses none.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly IClock _clock;

    public string FilePath { get; }

    private LogFile(string path, StreamWriter writer, IClock clock)
    {
        FilePath = path;
        _writer = writer;
        _clock = clock;
    }

    /// <summary>Opens a fresh log in <paramref name="folder"/>; null (with the reason) when it cannot be written.</summary>
    public static LogFile? Open(string folder, IClock clock, out string? failure)
    {
        failure = null;
        var path = Path.Combine(folder, LogFolder.LogFileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return new LogFile(path, writer, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    public void Write(LogSeverity severity, string line)
    {
        var time = _clock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        try
        {
            _writer.WriteLine($"{time} {Name(severity)} {line}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk must not stop the game; the terminal still has the important lines.
        }
    }

    private static string Name(LogSeverity severity) => severity switch
    {
        LogSeverity.Warning => "warning",
        LogSeverity.Error => "error",
        _ => "debug",
    };

    public void Dispose() => _writer.Dispose();
}
