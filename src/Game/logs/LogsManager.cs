namespace Logs;

/// <summary>
/// Sends levelled messages to its outputs. It has none until <see cref="init"/> registers the
/// debug-log output, so messages before that are dropped; each further init adds another output.
/// The game calls init once per loop as it boots, so every level reaches the log file.
/// </summary>
public class LogsManager : Singleton<LogsManager>
{
    public readonly List<BaseLogsWrapper> wrappers = new();

    public void init()
    {
        wrappers.Add(new DebugLogsWrapper());
        foreach (var wrapper in wrappers) wrapper.Init();
    }

    public void Log(LogLevel logLevel, string message)
    {
        if (wrappers.Count == 0) return;
        foreach (var wrapper in wrappers)
        {
            switch (logLevel)
            {
                case LogLevel.Error: wrapper.LogError(message); break;
                case LogLevel.Warning: wrapper.LogWarning(message); break;
                case LogLevel.Info: wrapper.LogInfo(message); break;
            }
        }
    }
}
