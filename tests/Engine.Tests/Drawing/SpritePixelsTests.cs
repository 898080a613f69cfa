/*
 * Follows a sprite's pixel bytes from upload to drop and back. The tests build sprites of 2 by 1
 * pixels, drop their bytes, then read Pixels to see whether a painter supplies them again. A
 * sprite made over another one holds no bytes itself and reads those of its source.
 */
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>Pixels a backend drops after upload come back when read, and only for sprites that can paint them again.</summary>
public class SpritePixelsTests
{
    /// <summary>
    /// Two opaque grey pixels of 4 bytes each, hence the 8 held bytes checked below. Each call
    /// returns a new array, so comparing with it tests contents, not identity.
    /// </summary>
    private static byte[] Paint(byte shade) => [shade, shade, shade, 255, shade, shade, shade, 255];

    [Fact]
    public void A_repaintable_sprite_drops_its_pixels_and_paints_the_same_ones_when_read_again()
    {
        var paints = 0;
        var sprite = new Sprite("a", 2, 1, Paint(7), () => { paints++; return Paint(7); });
        Assert.Equal(8, sprite.HeldPixelBytes);
        Assert.True(sprite.DropPixels());
        Assert.Equal(0, sprite.HeldPixelBytes);
        // Dropping must not paint. The painter runs on the first read, and the second read reuses
        // that result.
        Assert.Equal(0, paints);
        Assert.Equal(Paint(7), sprite.Pixels);
        Assert.Equal(Paint(7), sprite.Pixels);
        Assert.Equal(1, paints);
    }

    [Fact]
    public void A_sprite_without_a_painter_keeps_its_pixels()
    {
        var sprite = new Sprite("b", 2, 1, Paint(9));
        Assert.False(sprite.DropPixels());
        Assert.Equal(Paint(9), sprite.Pixels);
    }

    [Fact]
    public void A_painter_that_answers_the_wrong_size_is_an_error_not_a_corrupt_upload()
    {
        // Four bytes cannot fill 2 × 1 × 4 = 8, and the mismatch surfaces on the read.
        var sprite = new Sprite("c", 2, 1, Paint(1), () => new byte[4]);
        sprite.DropPixels();
        Assert.Throws<InvalidOperationException>(() => sprite.Pixels);
    }

    [Fact]
    public void A_second_look_at_a_picture_shares_its_pixels_and_texture_but_has_its_own_scale_and_border()
    {
        var art = new Sprite("art", 2, 1, Paint(3), () => Paint(3));
        var look = new Sprite("art@0.8", art, pixelsPerUnit: 2.5f, new SpriteBorder(1, 0, 0, 0));
        var lookOfLook = new Sprite("art@0.5", look, pixelsPerUnit: 4f);
        Assert.Same(art, look.TextureSource);
        Assert.Same(art, lookOfLook.TextureSource);
        Assert.Same(art.Pixels, look.Pixels);
        Assert.Equal((2, 1, 2.5f, 1), (look.Width, look.Height, look.PixelsPerUnit, look.Border.Left));
        Assert.Equal(0, look.HeldPixelBytes);
        Assert.False(look.DropPixels());
    }
}
