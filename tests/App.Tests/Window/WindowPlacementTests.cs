using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1080, 540, 960)]  // room to spare: never above 540 × 960
    [InlineData(1440, 540, 960)]
    [InlineData(1067, 540, 960)]  // 90 % is exactly 960
    [InlineData(1024, 519, 921)]
    [InlineData(768, 389, 691)]   // a small laptop: 691 of 768 high
    [InlineData(600, 304, 540)]
    [InlineData(0, 540, 960)]     // no monitor reported
    public void The_first_window_is_9_by_16_within_90_percent_of_the_monitor(int monitorHeight, int width, int height)
    {
        var (w, h) = WindowPlacement.FirstSize(monitorHeight);
        Assert.Equal((width, height), (w, h));
        // Never taller than 16:9, so the layouts fit it by its height.
        Assert.True(h / (float)w <= 16f / 9f);
    }

    private static readonly DesktopRect Laptop = new(0, 0, 1366, 768);
    private static readonly DesktopRect Side = new(1366, -200, 1080, 1920);

    public static TheoryData<int, int, int, int, bool> Remembered => new()
    {
        { 100, 40, 389, 691, true },     // on the laptop
        { 1400, 0, 540, 960, true },     // on the portrait monitor beside it
        { 1200, 40, 389, 691, false },   // across both: not wholly on one
        { 3000, 40, 389, 691, false },   // a monitor since unplugged
        { 100, 40, 540, 960, false },    // taller than the laptop
        { 100, 40, 50, 80, false },      // too small to be a real window
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_window_is_restored_only_where_it_still_fits_a_monitor(int x, int y, int width, int height, bool restored)
    {
        var last = new DesktopRect(x, y, width, height);
        var (w, h, place) = WindowPlacement.Choose(null, last, [Laptop, Side], Laptop);
        if (restored)
        {
            Assert.Equal((width, height, (x, y)), (w, h, place!.Value));
        }
        else
        {
            // The first-start size, centred on the current monitor.
            Assert.Equal((389, 691), (w, h));
            Assert.Equal(((1366 - 389) / 2, (768 - 691) / 2), place);
        }
    }

    [Fact]
    public void A_size_asked_for_on_the_command_line_wins_and_leaves_the_place_to_the_desktop()
    {
        var choice = WindowPlacement.Choose((1280, 720), new DesktopRect(100, 40, 389, 691), [Laptop], Laptop);
        Assert.Equal((1280, 720, ((int, int)?)null), choice);
    }
}
