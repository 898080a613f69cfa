using System.Runtime.InteropServices;

namespace Mosswick.Engine.Raylib;

/// <summary>
/// X's input method reads the locale's compose table when the window opens: half a megabyte
/// parsed a character at a time for en_US.UTF-8 and C.UTF-8, about 40 ms on every start. It
/// serves typed text only (dead keys, compose sequences), which the game never reads, so it is
/// pointed at an empty file unless the player chose a compose file of their own.
/// </summary>
internal static partial class X11Compose
{
    public const string Variable = "XCOMPOSEFILE";

    public static void SkipTable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        // The C environment, which Environment.SetEnvironmentVariable does not reach; 0 keeps a value already set.
        _ = SetEnv(Variable, "/dev/null", 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
