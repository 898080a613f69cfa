/*
 * Decides which method of each registered output LogsManager.Log calls.
 */
namespace Logs;

public enum LogLevel
{
    Error = 0,
    Warning = 1,
    Info = 2,
}
