using System.Runtime;

namespace Mosswick.App;

/// <summary>
/// Start-up leaves megabytes of garbage (configuration and level parsing, scene building, sprite
/// pixels and sound samples dropped once uploaded) in heap memory the collector keeps committed,
/// because nothing in play allocates enough to trigger a collection. A compacting collection
/// once the sounds are made, and one just after the first frame, hand that memory back: the
/// process peaks about 4 MB lower in a match and 5 MB lower after it has started.
/// </summary>
internal static class StartupMemory
{
    /// <summary>The frame whose tick collects: the first frame is on screen by then (about 8 ms, once).</summary>
    public const int CollectAtFrame = 3;

    public static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
