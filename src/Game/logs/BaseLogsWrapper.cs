namespace Logs;

/// <summary>One output of the levelled log.</summary>
public abstract class BaseLogsWrapper
{
    public virtual void Init() { }
    public abstract void LogWarning(string message);
    public abstract void LogError(string message);
    public abstract void LogInfo(string message);
}
