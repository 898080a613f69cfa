// Tests run in parallel: each makes its own loop, and every service lives in its loop.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the parallel ones: with
/// other tests compiling code at the same time, the runtime's JIT allocates on the measuring
/// thread and a clean frame reads as garbage.
/// </summary>
[CollectionDefinition(AllocationMeasurement.Name, DisableParallelization = true)]
public sealed class AllocationMeasurement
{
    public const string Name = "Allocation measurement";
}
