namespace Mosswick.Engine;

/// <summary>
/// Where the desktop game's lines go: every line to the log file, warnings and errors to the
/// terminal too (debug lines there only when asked for).
/// </summary>
public static class LogRouting
{
    public static void Attach(LogFile? file, TextWriter terminal, bool verbose)
    {
        DebugLog.LevelledSink = (severity, line) =>
        {
            file?.Write(severity, line);
            if (verbose || severity != LogSeverity.Debug) terminal.WriteLine(line);
        };
    }
}
