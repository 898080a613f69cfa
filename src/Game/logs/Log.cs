/*
 * Forwards each message, with its level, to the LogsManager instance, which drops messages until
 * its init has registered an output.
 */
namespace Logs;

/// <summary>One-line levelled logging for game code.</summary>
public static class Log
{
    public static void e(string message) => LogsManager.Instance.Log(LogLevel.Error, message);
    public static void w(string message) => LogsManager.Instance.Log(LogLevel.Warning, message);
    public static void i(string message) => LogsManager.Instance.Log(LogLevel.Info, message);
}
