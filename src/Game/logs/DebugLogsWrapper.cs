using Mosswick.Engine;

namespace Logs;

/// <summary>Writes every level to the engine's debug log as an ordinary line, message unchanged.</summary>
public class DebugLogsWrapper : BaseLogsWrapper
{
    public override void LogWarning(string message) => DebugLog.Log(message);
    public override void LogError(string message) => DebugLog.Log(message);
    public override void LogInfo(string message) => DebugLog.Log(message);
}
