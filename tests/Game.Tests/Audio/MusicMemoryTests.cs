using Mosswick.Game.Audio;

namespace Mosswick.Game.Tests.Audio;

[Collection(AllocationMeasurement.Name)]
public class MusicMemoryTests
{
    [Fact]
    public void Making_a_loop_keeps_only_its_16_bit_samples_on_the_managed_heap()
    {
        MusicComposer.Compose("map"); // warm: the first call also builds tables and code
        var before = GC.GetAllocatedBytesForCurrentThread();
        var loop = MusicComposer.Compose("match");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(MusicComposer.LoopSamples, loop.Length);
        // The loop itself is 1.9 MB; the mix buffers (three of 3.8 MB) and the notes live outside
        // the heap, where they go back to the system as soon as the loop is made.
        Assert.InRange(allocated, loop.Length * sizeof(short), loop.Length * sizeof(short) + 512 * 1024);
    }
}
