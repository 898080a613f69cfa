namespace Mosswick.Engine;

/// <summary>
/// A picture made by our own code: straight (unpremultiplied) RGBA bytes, row 0 at the top.
/// The backend uploads it as a texture the first time it is drawn.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException($"sprite {name}: expected {width * height * 4} bytes, got {pixels.Length}");
        Name = name; Width = width; Height = height; Pixels = pixels; PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>How many pixels make one world unit when drawn by a sprite renderer.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels (zero = plain stretch).</summary>
    public SpriteBorder Border { get; }
    /// <summary>Slot the backend keeps its texture handle in; the engine never reads it.</summary>
    public int BackendHandle { get; set; } = -1;

    public System.Numerics.Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>A one-pixel white sprite, tinted to draw flat rectangles.</summary>
    public static readonly Sprite WhitePixel = new("white", 1, 1, [255, 255, 255, 255]);
}

