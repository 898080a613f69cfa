using Mosswick.Engine;
using Mosswick.Game.Content;
using Scenario;

namespace Mosswick.Game.Tests.Map;

[Collection(AllocationMeasurement.Name)]
public sealed class StepPicturesAheadTests
{
    [Theory]
    [InlineData(2)] // a map page, then the story card after it
    [InlineData(3)] // a story card, then the map page after it
    public void The_map_builds_the_steps_painted_ahead_without_painting_them(int stepId)
    {
        var host = new HeadlessHost(1, 1080, 1920, new MemorySettingsStore());
        StepPainter.ClearCache();
        Assert.True(StoryContent.PaintPicturesAhead(stepId).Wait(TimeSpan.FromSeconds(60)));
        host.Loop.MakeCurrent();
        var steps = StoryContent.BuildSteps();
        var current = steps.Single(s => s.id == stepId);
        var next = steps.Single(s => s.id == current.nextStepId);

        var before = GC.GetAllocatedBytesForCurrentThread();
        current.template!();
        next.template!();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // A story photo painted here is 544 KB of pixels, a map picture 1 MB.
        Assert.True(bytes < 200_000, $"building steps {stepId} and {next.id} allocated {bytes} bytes");
    }
}
