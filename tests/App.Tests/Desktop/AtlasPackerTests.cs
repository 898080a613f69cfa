/*
 * Checks that AtlasPacker places cells inside its square pages without overlap, reuses freed
 * cells, opens a new page when one is full and refuses sizes that cannot fit. Each test makes its
 * own packer, with a page size chosen to force the case.
 */
using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests.Desktop;

public class AtlasPackerTests
{
    /// <summary>
    /// Cells that only touch do not overlap: one at X 0 with W 100 and one at X 100 share no pixel.
    /// Cells on different pages cannot collide.
    /// </summary>
    private static bool Overlap(AtlasCell a, AtlasCell b) =>
        a.Page == b.Page && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void A_scenes_worth_of_cells_fills_pages_without_overlap_or_spilling_over_the_edge()
    {
        var packer = new AtlasPacker(1024);
        var cells = new List<AtlasCell>();
        // Cubes, icons, buttons, skies and slivers, as a match and its popups ask for them.
        int[][] sizes = [[132, 132], [100, 100], [196, 196], [274, 484], [260, 52], [68, 68], [100, 44]];
        for (var i = 0; i < 90; i++) cells.Add(packer.Place(sizes[i % sizes.Length][0], sizes[i % sizes.Length][1]));
        foreach (var c in cells)
            Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.W <= 1024 && c.Y + c.H <= 1024, $"{c} leaves the page");
        for (var i = 0; i < cells.Count; i++)
            for (var j = i + 1; j < cells.Count; j++)
                Assert.False(Overlap(cells[i], cells[j]), $"{cells[i]} overlaps {cells[j]}");
        // The 90 requests cover 2,868,600 pixels and a page holds 1,048,576, so no packing can do
        // with fewer than three pages; a fourth is the most waste accepted.
        Assert.InRange(packer.PageCount, 2, 4);
    }

    [Fact]
    public void A_freed_cell_is_given_to_the_next_cell_that_fits_and_a_larger_one_goes_elsewhere()
    {
        var packer = new AtlasPacker(256);
        var a = packer.Place(100, 100);
        packer.Place(100, 100);
        packer.Free(a);
        var larger = packer.Place(120, 120);
        Assert.NotEqual((a.X, a.Y), (larger.X, larger.Y));
        var smaller = packer.Place(90, 80);
        // The freed cell comes back whole, at 100 x 100 for a request of 90 x 80, so W and H may
        // be larger than what was asked for.
        Assert.Equal((a.Page, a.X, a.Y, 100, 100), (smaller.Page, smaller.X, smaller.Y, smaller.W, smaller.H));
    }

    [Fact]
    public void A_full_page_opens_the_next_and_a_cell_larger_than_a_page_is_refused()
    {
        var packer = new AtlasPacker(128);
        // A cell of exactly the page size is allowed and fills page 0, so even a 10 x 10 cell must
        // go to page 1.
        Assert.Equal(0, packer.Place(128, 128).Page);
        Assert.Equal(1, packer.Place(10, 10).Page);
        Assert.Equal(2, packer.PageCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.Place(129, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.Place(0, 10));
    }
}
