using Mosswick.Engine;

namespace Logs;

/// <summary>
/// Writes every level to the engine's debug log with the message unchanged. Errors and warnings
/// keep their severity there, so they reach the terminal as well as the log file.
/// </summary>
public class DebugLogsWrapper : BaseLogsWrapper
{
    public override void LogWarning(string message) => DebugLog.Warning(message);
    public override void LogError(string message) => DebugLog.Error(message);
    public override void LogInfo(string message) => DebugLog.Log(message);
}
