namespace Mosswick.Engine;

/// <summary>
/// A picture made by our own code: straight (unpremultiplied) RGBA bytes, row 0 at the top.
/// The backend uploads it as a texture the first time it is drawn.
/// </summary>
public sealed class Sprite
{
    private byte[]? _pixels;
    private readonly Func<byte[]>? _repaint;
    private readonly Sprite? _look;

    public Sprite(string name, int width, int height, byte[] pixels, float pixelsPerUnit = 100f, SpriteBorder border = default)
        : this(name, width, height, pixels, null, pixelsPerUnit, border)
    {
    }

    /// <summary>
    /// A sprite whose pixels <paramref name="repaint"/> can make again, so the backend may drop
    /// them once uploaded (<see cref="DropPixels"/>) and they are painted anew only if read later.
    /// </summary>
    public Sprite(string name, int width, int height, byte[] pixels, Func<byte[]>? repaint, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException($"sprite {name}: expected {width * height * 4} bytes, got {pixels.Length}");
        Name = name; Width = width; Height = height; _pixels = pixels; _repaint = repaint; PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    /// <summary>A sprite painted only when its pixels are first read (a backend uploading it), so a host that never draws never pays for the painting.</summary>
    public Sprite(string name, int width, int height, Func<byte[]> paint, float pixelsPerUnit = 100f)
    {
        Name = name; Width = width; Height = height; _repaint = paint; PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The same picture as <paramref name="look"/> at another scale or border; the backend keeps one texture for both.</summary>
    public Sprite(string name, Sprite look, float pixelsPerUnit, SpriteBorder border = default)
    {
        _look = look.TextureSource;
        Name = name; Width = look.Width; Height = look.Height; PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public byte[] Pixels
    {
        get
        {
            if (_look != null) return _look.Pixels;
            if (_pixels != null) return _pixels;
            var painted = _repaint!();
            if (painted.Length != Width * Height * 4) throw new InvalidOperationException($"sprite {Name}: repainted {painted.Length} bytes");
            return _pixels = painted;
        }
    }

    /// <summary>The sprite whose texture this one draws: itself, or the one it shares a picture with.</summary>
    public Sprite TextureSource => _look ?? this;

    /// <summary>True when <see cref="DropPixels"/> frees this sprite's own bytes (they can be painted again).</summary>
    public bool CanRepaint => _look == null && _repaint != null;

    /// <summary>Frees the pixel bytes when they can be painted again; false (and kept) when they cannot.</summary>
    public bool DropPixels()
    {
        if (_repaint == null) return false;
        _pixels = null;
        return true;
    }

    /// <summary>How many bytes of pixels this sprite holds right now (0 once dropped or when shared).</summary>
    public int HeldPixelBytes => _pixels?.Length ?? 0;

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

