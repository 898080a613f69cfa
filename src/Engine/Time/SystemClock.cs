/*
 * Reads the system's UTC time anew on each access, so two reads can differ.
 */
namespace Mosswick.Engine;

public sealed class SystemClock : IClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
