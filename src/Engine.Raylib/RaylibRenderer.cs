using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Mosswick.Engine.Raylib;

/// <summary>
/// Draws the engine's draw list with raylib. Call <see cref="Render"/> between BeginDrawing and
/// EndDrawing (<see cref="DesktopWindow"/> does). Sprites are packed into shared atlas pages the
/// first time they are drawn, so runs of quads stay on one texture and raylib's batch does not
/// split at every sprite; only very large pictures get a texture of their own. Steady frames
/// allocate nothing: text is encoded into a reused buffer, not marshalled.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, ITextMeasurer, ISpriteTextures, IDisposable
{
    /// <summary>Side of an atlas page in pixels: a scene's art fits one or two pages, and a page is 4 MB.</summary>
    public const int AtlasSize = 1024;
    /// <summary>Sprites larger than this on either side keep a texture of their own.</summary>
    public const int MaxAtlasSprite = 512;
    // Edge pixels are repeated this far around each packed sprite, so bilinear filtering at its
    // border reads the sprite itself (as clamping did) and never a neighbour.
    private const int Padding = 2;

    private readonly List<Region> _regions = new();
    private readonly List<Sprite?> _owners = new();
    private readonly AtlasPacker _packer = new(AtlasSize);
    private readonly List<Texture2D> _pages = new();
    private readonly SystemFont _font;
    private readonly bool _ownsFont;
    private readonly Rectangle[] _clips = new Rectangle[32];
    private int _clipDepth;
    private byte[] _utf8 = new byte[512];
    private bool _disposed;
    private readonly Func<Sprite, bool> _isOpaque;

    // Ring offsets for the fallback outline.
    private static readonly Vector2[] Ring8 = MakeRing(8);
    private static readonly Vector2[] Ring16 = MakeRing(16);

    /// <summary>Needs an open window. Takes the given font (kept by the caller) or loads the system font.</summary>
    public RaylibRenderer(SystemFont? font = null)
    {
        _isOpaque = sprite => _regions[SlotOf(sprite)].Opaque;
        _ownsFont = font == null;
        _font = font ?? SystemFont.Load();
    }

    public SystemFont Font => _font;
    /// <summary>
    /// Frees a sprite's pixel bytes once they are on the GPU when the sprite can paint them again
    /// (on by default: the bytes are only read again after a <see cref="Release"/>).
    /// </summary>
    public bool DropPixelsAfterUpload { get; set; } = true;
    /// <summary>Sprites currently uploaded (packed or on their own texture).</summary>
    public int SpriteCount => _owners.Count;
    /// <summary>GPU textures currently held for sprites: atlas pages plus sprites too large to pack.</summary>
    public int TextureCount
    {
        get
        {
            var n = _pages.Count;
            for (var i = 0; i < _regions.Count; i++)
                if (_owners[i] != null && _regions[i].Page < 0) n++;
            return n;
        }
    }
    /// <summary>Atlas pages created so far.</summary>
    public int AtlasPageCount => _pages.Count;
    /// <summary>True when the same list drawn again would look different: outline atlases are still being made.</summary>
    public bool LookStillSettling => _font.OutlinesInProgress;
    /// <summary>Draw commands in the last rendered list.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Commands of the last rendered list left undrawn because an opaque full-screen quad hid them.</summary>
    public int LastHiddenCount { get; private set; }

    public void Render(ReadOnlySpan<DrawCommand> commands, Color clearColor)
    {
        LastCommandCount = commands.Length;
        var first = DrawCover.FirstVisible(commands, GetScreenWidth(), GetScreenHeight(), _isOpaque, out var covered);
        LastHiddenCount = first;
        UploadNewPictures(commands, first);
        // An opaque quad over the whole screen fills every pixel: no clear under it, and drawn
        // without blending the driver need not read the pixels it replaces (the same picture).
        if (covered)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        else ClearBackground(ToRaylib(clearColor));
        for (var i = first; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (covered && i == first + 1)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            switch (c.Kind)
            {
                case DrawKind.Sprite: DrawSprite(in c); break;
                case DrawKind.NineSlice: DrawNineSlice(in c); break;
                case DrawKind.Text: DrawTextRun(in c); break;
                case DrawKind.ClipBegin: PushClip(c.Position, c.Size); break;
                case DrawKind.ClipEnd: PopClip(); break;
            }
        }
        if (covered && first == commands.Length - 1)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        // An unbalanced list must not leave the next frame clipped.
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            EndScissorMode();
        }
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return new Vector2(0, Math.Max(fontSize, 0));
        EncodeUtf8(text);
        fixed (byte* p = _utf8)
            return MeasureTextEx(_font.Font, (sbyte*)p, fontSize, fontSize * _font.SpacingPerEm);
    }

    /// <summary>
    /// Uploads this frame's new pictures before anything is drawn. Uploading into an atlas page that
    /// the frame has drawn from already makes the driver finish those draws first (llvmpipe
    /// rasterises the frame in two passes then); before the first draw, the page is idle.
    /// </summary>
    private void UploadNewPictures(ReadOnlySpan<DrawCommand> commands, int first)
    {
        for (var i = first; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind is DrawKind.Sprite or DrawKind.NineSlice && ToRaylib(c.Tint).A != 0) SlotOf(c.Sprite ?? Sprite.WhitePixel);
        }
    }

    /// <summary>The texture holding the sprite and its rectangle in it (texture pixels), uploading it on first use.</summary>
    public Texture2D TextureOf(Sprite sprite, out Rectangle source)
    {
        var r = _regions[SlotOf(sprite)];
        source = r.Source;
        return r.Texture;
    }

    /// <summary>Pictures are drawn for real here, so baked ones are painted on workers as soon as they are laid out.</summary>
    public bool PaintsAhead => true;

    public void Release(Sprite sprite)
    {
        sprite = sprite.TextureSource;
        var h = sprite.BackendHandle;
        if ((uint)h >= (uint)_owners.Count || !ReferenceEquals(_owners[h], sprite)) return;
        var r = _regions[h];
        if (r.Page < 0) { if (IsWindowReady()) UnloadTexture(r.Texture); }
        else _packer.Free(r.Cell);
        _owners[h] = null;
        sprite.BackendHandle = -1;
    }

    private int SlotOf(Sprite sprite)
    {
        // Sprites sharing a picture share its texture.
        sprite = sprite.TextureSource;
        var h = sprite.BackendHandle;
        // The handle is only a hint: another sprite (or another renderer's) may have used the slot.
        if ((uint)h < (uint)_owners.Count && ReferenceEquals(_owners[h], sprite)) return h;
        return Upload(sprite);
    }

    private void DrawSprite(in DrawCommand c)
    {
        var tint = ToRaylib(c.Tint);
        if (tint.A == 0) return;
        var tex = TextureOf(c.Sprite ?? Sprite.WhitePixel, out var src);
        float w = c.Size.X, h = c.Size.Y;
        // A negative size mirrors the picture.
        if (w < 0) { w = -w; src.Width = -src.Width; }
        if (h < 0) { h = -h; src.Height = -src.Height; }
        if (w == 0 || h == 0) return;
        DrawTexturePro(tex, src, new Rectangle(c.Position.X, c.Position.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), c.Rotation, tint);
    }

    private void DrawNineSlice(in DrawCommand c)
    {
        var sprite = c.Sprite ?? Sprite.WhitePixel;
        if (sprite.Border.IsZero)
        {
            DrawSprite(in c);
            return;
        }
        var tint = ToRaylib(c.Tint);
        if (tint.A == 0) return;
        var tex = TextureOf(sprite, out var src);
        var w = MathF.Abs(c.Size.X);
        var h = MathF.Abs(c.Size.Y);
        if (w == 0 || h == 0) return;
        var s = c.SliceScale > 0 ? c.SliceScale : 1f;
        var b = sprite.Border;
        var info = new NPatchInfo
        {
            Source = src,
            Left = b.Left, Top = b.Top, Right = b.Right, Bottom = b.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        // raylib draws the border at source size, so scale the whole patch around its centre
        // (rlgl transforms vertices on the CPU, so this costs no extra draw call).
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Position.X, c.Position.Y, 0);
        if (c.Rotation != 0) Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        Rlgl.Scalef(s, s, 1);
        float lw = w / s, lh = h / s;
        DrawTextureNPatch(tex, info, new Rectangle(-lw * 0.5f, -lh * 0.5f, lw, lh), Vector2.Zero, 0, tint);
        Rlgl.PopMatrix();
    }

    private void DrawTextRun(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var tint = ToRaylib(c.Tint);
        var outline = ToRaylib(c.OutlineColor);
        var drawOutline = c.Outline > 0 && outline.A > 0;
        if (tint.A == 0 && !drawOutline) return;
        EncodeUtf8(c.Text);
        var font = _font.Font;
        var size = c.FontSize;
        var spacing = size * _font.SpacingPerEm;
        // Whole pixels keep the glyphs sharp.
        var pos = new Vector2(MathF.Round(c.Position.X), MathF.Round(c.Position.Y));
        fixed (byte* p = _utf8)
        {
            var text = (sbyte*)p;
            if (drawOutline)
            {
                if (_font.TryGetOutlineFont(c.Outline, size, out var grown))
                    DrawRun(grown, text, pos, size, spacing, c.Rotation, outline);
                else
                    DrawRingOutline(font, text, pos, size, spacing, c.Rotation, c.Outline, outline);
            }
            if (tint.A > 0) DrawRun(font, text, pos, size, spacing, c.Rotation, tint);
        }
    }

    /// <summary>Fallback outline (built-in font, very wide outlines): copies of the text in a ring around it.</summary>
    private static void DrawRingOutline(Font font, sbyte* text, Vector2 pos, float size, float spacing, float rotation, float r, RColor color)
    {
        var ring = r > 1.5f ? Ring16 : Ring8;
        for (var i = 0; i < ring.Length; i++) DrawRun(font, text, pos + ring[i] * r, size, spacing, rotation, color);
        // Thin strokes under a thick outline would leave a gap between glyph and ring.
        if (r > 2.5f)
            for (var i = 0; i < Ring8.Length; i++) DrawRun(font, text, pos + Ring8[i] * (r * 0.5f), size, spacing, rotation, color);
    }

    private static void DrawRun(Font font, sbyte* text, Vector2 pos, float size, float spacing, float rotation, RColor tint)
    {
        if (rotation == 0) DrawTextEx(font, text, pos, size, spacing, tint);
        else DrawTextPro(font, text, pos, Vector2.Zero, rotation, size, spacing, tint);
    }

    /// <summary>Writes the text as NUL-terminated UTF-8 into the reused buffer (grown only for a longer text).</summary>
    private int EncodeUtf8(ReadOnlySpan<char> text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > _utf8.Length) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return n;
    }

    private void PushClip(Vector2 topLeft, Vector2 size)
    {
        var r = new Rectangle(topLeft.X, topLeft.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        if (_clipDepth > 0)
        {
            var o = _clips[_clipDepth - 1];
            var x0 = MathF.Max(r.X, o.X);
            var y0 = MathF.Max(r.Y, o.Y);
            var x1 = MathF.Min(r.X + r.Width, o.X + o.Width);
            var y1 = MathF.Min(r.Y + r.Height, o.Y + o.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = r;
        _clipDepth++;
        Scissor(r);
    }

    private void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) EndScissorMode();
        else Scissor(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
    }

    private static void Scissor(Rectangle r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.X + r.Width);
        var y1 = (int)MathF.Ceiling(r.Y + r.Height);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private int Upload(Sprite sprite)
    {
        Region region;
        // Very large pictures would crowd a page; empty ones have no edge to extrude.
        if (sprite.Width > MaxAtlasSprite || sprite.Height > MaxAtlasSprite || sprite.Width <= 0 || sprite.Height <= 0)
            region = UploadAlone(sprite);
        else
        {
            int cw = sprite.Width + 2 * Padding, ch = sprite.Height + 2 * Padding;
            var cell = _packer.Place(cw, ch);
            while (_pages.Count <= cell.Page) _pages.Add(CreatePageTexture());
            var padded = Prepare(sprite, Padding);
            try
            {
                UpdateTextureRec(_pages[cell.Page], new Rectangle(cell.X, cell.Y, cw, ch), padded);
            }
            finally
            {
                NativeMemory.Free(padded);
            }
            region = new Region
            {
                Page = cell.Page,
                Texture = _pages[cell.Page],
                Source = new Rectangle(cell.X + Padding, cell.Y + Padding, sprite.Width, sprite.Height),
                Cell = cell,
            };
        }
        region.Opaque = IsOpaque(sprite.Pixels);
        if (DropPixelsAfterUpload) sprite.DropPixels();
        var slot = _regions.Count;
        _regions.Add(region);
        _owners.Add(sprite);
        sprite.BackendHandle = slot;
        return slot;
    }

    private static Region UploadAlone(Sprite sprite, byte* pixels)
    {
        var tex = LoadTextureFromImage(new RImage
        {
            Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        });
        SetTextureFilter(tex, TextureFilter.Bilinear);
        // Repeat (raylib's default) would blend the opposite edge into the border pixels.
        SetTextureWrap(tex, TextureWrap.Clamp);
        return new Region { Page = -1, Texture = tex, Source = new Rectangle(0, 0, sprite.Width, sprite.Height) };
    }

    // No pixels are sent: every cell is written before it is drawn, and padding keeps filtering inside the cell.
    private static Texture2D CreatePageTexture()
    {
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, AtlasSize, AtlasSize, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (tex.Id == 0) throw new InvalidOperationException("could not create an atlas page texture");
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The sprite's upload bytes, edges bled and its edge pixels repeated <paramref name="pad"/>
    /// deep on every side, in native memory the caller frees once uploaded: a buffer kept for
    /// the largest sprite would hold megabytes for the rest of the run.
    /// </summary>
    private static byte* Prepare(Sprite sprite, int pad)
    {
        int w = sprite.Width, h = sprite.Height;
        var need = (w + 2 * pad) * (h + 2 * pad) * 4;
        var buf = (byte*)NativeMemory.AllocZeroed((nuint)Math.Max(1, need));
        var span = new Span<byte>(buf, need);
        BleedEdges(sprite.Pixels, w, h, span, pad);
        Extrude(span, w, h, pad);
        return buf;
    }

    /// <summary>
    /// Uploads a picture too large for the atlas. One whose pixels are dropped after the upload
    /// has its edges bled where they lie, so no buffer of its size is made (a curtain half is
    /// 1.8 MB). Bleeding writes only fully transparent pixels and reads only the others, so in
    /// place gives the same bytes.
    /// </summary>
    private Region UploadAlone(Sprite sprite)
    {
        if (DropPixelsAfterUpload && sprite.CanRepaint)
        {
            var pixels = sprite.Pixels;
            BleedEdges(pixels, sprite.Width, sprite.Height, pixels, 0);
            fixed (byte* p = pixels) return UploadAlone(sprite, p);
        }
        var prepared = Prepare(sprite, 0);
        try
        {
            return UploadAlone(sprite, prepared);
        }
        finally
        {
            NativeMemory.Free(prepared);
        }
    }

    /// <summary>Fills the <paramref name="pad"/> border around a sprite already placed at (pad, pad) with copies of its edge pixels.</summary>
    internal static void Extrude(Span<byte> buf, int width, int height, int pad)
    {
        if (pad == 0) return;
        var stride = (width + 2 * pad) * 4;
        for (var y = pad; y < pad + height; y++)
        {
            var row = y * stride;
            for (var x = 0; x < pad; x++)
            {
                buf.Slice(row + pad * 4, 4).CopyTo(buf.Slice(row + x * 4));
                buf.Slice(row + (pad + width - 1) * 4, 4).CopyTo(buf.Slice(row + (pad + width + x) * 4));
            }
        }
        for (var y = 0; y < pad; y++)
        {
            buf.Slice(pad * stride, stride).CopyTo(buf.Slice(y * stride));
            buf.Slice((pad + height - 1) * stride, stride).CopyTo(buf.Slice((pad + height + y) * stride));
        }
    }

    /// <summary>
    /// Gives fully transparent pixels next to visible ones the colour of their neighbours. Skia's
    /// straight-alpha output is black there, and bilinear filtering would draw a dark fringe.
    /// Writes the result at (pad, pad) into <paramref name="dst"/>, a buffer <c>width + 2 * pad</c> pixels wide.
    /// </summary>
    internal static void BleedEdges(byte[] src, int width, int height, Span<byte> dst, int pad)
    {
        var stride = (width + 2 * pad) * 4;
        for (var y = 0; y < height; y++) src.AsSpan(y * width * 4, width * 4).CopyTo(dst.Slice((y + pad) * stride + pad * 4));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                if (src[i + 3] != 0) continue;
                var o = (y + pad) * stride + (x + pad) * 4;
                int r = 0, g = 0, b = 0, wsum = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    var ny = y + dy;
                    if (ny < 0 || ny >= height) continue;
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var nx = x + dx;
                        if (nx < 0 || nx >= width || (dx == 0 && dy == 0)) continue;
                        var j = (ny * width + nx) * 4;
                        int a = src[j + 3];
                        if (a == 0) continue;
                        r += src[j] * a; g += src[j + 1] * a; b += src[j + 2] * a; wsum += a;
                    }
                }
                if (wsum == 0) continue;
                dst[o] = (byte)(r / wsum);
                dst[o + 1] = (byte)(g / wsum);
                dst[o + 2] = (byte)(b / wsum);
            }
        }
    }

    private static bool IsOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public static RColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v <= 0f || float.IsNaN(v) ? (byte)0 : (byte)(v * 255f + 0.5f);

    private static Vector2[] MakeRing(int n)
    {
        var ring = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsWindowReady())
        {
            for (var i = 0; i < _regions.Count; i++)
                if (_owners[i] != null && _regions[i].Page < 0) UnloadTexture(_regions[i].Texture);
            foreach (var page in _pages) UnloadTexture(page);
        }
        for (var i = 0; i < _owners.Count; i++)
            if (_owners[i] is { } s && s.BackendHandle == i) s.BackendHandle = -1;
        _regions.Clear();
        _owners.Clear();
        _pages.Clear();
        _packer.Clear();
        if (_ownsFont) _font.Dispose();
    }

    /// <summary>Where a sprite lives: an atlas page (or -1 for its own texture) and its rectangle there.</summary>
    private struct Region
    {
        public int Page;
        public Texture2D Texture;
        public Rectangle Source;
        /// <summary>The whole padded cell on the page, kept for reuse when the sprite is released.</summary>
        public AtlasCell Cell;
        /// <summary>Every pixel fully opaque: drawn over the whole screen, it hides what lies below.</summary>
        public bool Opaque;
    }

}
