using System.Runtime.InteropServices;

namespace Mosswick.Engine.Raylib;

/// <summary>
/// Settings of the C allocator that raylib, Mesa and Skia share with us. By default glibc gives
/// each thread that allocates at the same time as another a heap of its own, and the pictures
/// painted on worker threads at start-up leave several megabytes free but kept in each.
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX

    /// <summary>
    /// Lets at most <paramref name="heaps"/> allocator heaps exist in the process; call it before
    /// worker threads start. False where the C library is not glibc (nothing changes there).
    /// </summary>
    public static bool LimitHeaps(int heaps)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(heaps, 1);
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(ArenaMaxOption, heaps) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
