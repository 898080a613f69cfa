using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests.Desktop;

public sealed class EdgeBleedTests
{
    [Fact]
    public void Bleeding_in_place_gives_the_bytes_a_separate_buffer_gets()
    {
        // 5 x 3: a red and a half-transparent blue pixel, the rest fully transparent (a chain of
        // transparent pixels must not take colour from a neighbour bled a moment before).
        const int w = 5, h = 3;
        var src = new byte[w * h * 4];
        void Set(int x, int y, byte r, byte g, byte b, byte a) { var i = (y * w + x) * 4; src[i] = r; src[i + 1] = g; src[i + 2] = b; src[i + 3] = a; }
        Set(1, 1, 255, 0, 0, 255);
        Set(3, 0, 0, 0, 200, 128);
        var apart = new byte[src.Length];
        RaylibRenderer.BleedEdges(src, w, h, apart, 0);
        var inPlace = (byte[])src.Clone();
        RaylibRenderer.BleedEdges(inPlace, w, h, inPlace, 0);

        Assert.Equal(apart, inPlace);
        Assert.Equal([255, 0, 0, 0], apart.AsSpan(0, 4).ToArray()); // (0,0) took the red, alpha stays 0
        Assert.Equal(0, apart[(1 * w + 4) * 4 + 3]);
    }
}
