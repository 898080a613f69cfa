using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Still sprites (a board's squares) drawn as one picture: the pieces are painted once into a
/// bitmap at the screen's own scale and sent as a single quad, so the driver fills one quad
/// instead of one per piece. The picture is painted again when the pieces change, when the
/// screen scale changes (a resize, full screen) or when the layer moves by part of a pixel;
/// whole-pixel moves only move the quad. The layer's object is not rotated.
/// </summary>
public sealed class BakedSpriteLayer : WorldRenderer
{
    private readonly List<Piece> _pieces = new();
    private Sprite? _baked;
    private BakeKey _key;
    private bool _stale = true;
    // The picture's lower-left corner from the whole-pixel part of the layer's screen origin.
    private int _x0, _y0;

    /// <summary>One sprite of the layer: its centre relative to the layer's object, its drawn size in world units, its tint.</summary>
    public readonly record struct Piece(Sprite Sprite, Vector2 LocalCentre, Vector2 WorldSize, Color Tint);

    public int PieceCount => _pieces.Count;
    public Piece this[int index] => _pieces[index];
    /// <summary>Times the picture has been laid out anew (it is painted when first drawn).</summary>
    public int BakeCount { get; private set; }
    /// <summary>The current picture, or null before the first frame drawn.</summary>
    public Sprite? BakedSprite => _baked;

    /// <summary>Adds a piece; later pieces paint over earlier ones.</summary>
    public void Add(Sprite sprite, Vector2 localCentre, Vector2 worldSize, Color tint)
    {
        _pieces.Add(new Piece(sprite, localCentre, worldSize, tint));
        _stale = true;
    }

    public void Clear()
    {
        _pieces.Clear();
        _stale = true;
    }

    /// <summary>World-space box around every piece (axis aligned), or an empty rect at the origin when there are none.</summary>
    public Rect bounds
    {
        get
        {
            if (_pieces.Count == 0) return default;
            var m = SceneObject.WorldMatrix;
            var s = AxisScale(m);
            var o = m.Translation;
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var p in _pieces)
            {
                var c = o + p.LocalCentre * s;
                var h = p.WorldSize * s / 2;
                lo = Vector2.Min(lo, c - h);
                hi = Vector2.Max(hi, c + h);
            }
            return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
    }

    internal override void Emit(DrawListBuilder list, Camera camera)
    {
        if (_pieces.Count == 0) return;
        var key = KeyFor(camera, out var whole);
        if (_stale || _baked == null || !key.Equals(_key)) Bake(key, PaintsAhead);
        var b = _baked!;
        var centre = whole + new Vector2(_x0 + b.Width * 0.5f, _y0 + b.Height * 0.5f);
        list.AddQuad(b, centre, new Vector2(b.Width, b.Height), 0f, Color.White);
    }

    /// <summary>
    /// Pieces changed in play are laid out at the end of their frame, so a renderer that paints
    /// ahead has the picture painting while the rest of the frame is built. (A layer made this
    /// frame has not started yet: it is laid out when drawn, and paints while the draw goes on.)
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (!_stale || _pieces.Count == 0 || !PaintsAhead) return;
        if (SceneObject.Loop.MainCamera is not { } camera) return;
        Bake(KeyFor(camera, out _), paintAhead: true);
    }

    private bool PaintsAhead => SceneObject.Loop.Services.TryGet<ISpriteTextures>() is { PaintsAhead: true };

    private BakeKey KeyFor(Camera camera, out Vector2 whole)
    {
        var m = SceneObject.WorldMatrix;
        var scale = AxisScale(m) * camera.WorldToScreenScale;
        var origin = camera.WorldToScreenPoint(new Vector3(m.Translation, 0));
        whole = new Vector2(MathF.Floor(origin.X), MathF.Floor(origin.Y));
        return new BakeKey(scale, origin - whole);
    }

    // The layer's object is never rotated, so its axes' lengths are its scale.
    private static Vector2 AxisScale(Matrix3x2 m) => new(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    protected internal override void OnDestroy()
    {
        ReleaseBaked();
        base.OnDestroy();
    }

    private void Bake(BakeKey key, bool paintAhead)
    {
        ReleaseBaked();
        var pieces = _pieces.ToArray();
        Measure(pieces, key, out _x0, out _y0, out var w, out var h);
        var painting = paintAhead ? Task.Run(() => Paint(pieces, key)) : null;
        // Otherwise painted when the renderer first uploads it: a headless run lays the picture out but never paints it.
        _baked = new Sprite(SceneObject.Name + " (baked)", w, h, () =>
        {
            var pixels = painting != null ? painting.GetAwaiter().GetResult() : Paint(pieces, key);
            // A second upload (after a lost texture) paints afresh rather than keep the bytes alive.
            painting = null;
            // The pieces' own pixels are not needed while only the picture is drawn.
            foreach (var p in pieces) p.Sprite.TextureSource.DropPixels();
            return pixels;
        }, 1f);
        _key = key;
        _stale = false;
        BakeCount++;
    }

    private void ReleaseBaked()
    {
        if (_baked == null) return;
        SceneObject.Loop.Services.TryGet<ISpriteTextures>()?.Release(_baked);
        _baked = null;
    }

    /// <summary>
    /// Paints the pieces as the renderer would draw them one by one: each screen pixel whose
    /// centre lies in a piece samples it bilinearly (edges clamped), times its tint, laid over
    /// what is there. Coordinates are screen pixels, origin lower-left, from the whole-pixel origin.
    /// </summary>
    internal static byte[] Paint(Piece[] pieces, BakeKey key)
    {
        Measure(pieces, key, out var x0, out var y0, out var width, out var height);
        var dst = new byte[width * height * 4];
        foreach (var p in pieces) PaintPiece(dst, width, height, x0, y0, p, key);
        return dst;
    }

    /// <summary>The picture's place and size in screen pixels, from the whole-pixel origin.</summary>
    private static void Measure(Piece[] pieces, BakeKey key, out int x0, out int y0, out int width, out int height)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in pieces)
        {
            var c = key.Fraction + p.LocalCentre * key.Scale;
            var half = p.WorldSize * key.Scale / 2;
            lo = Vector2.Min(lo, c - half);
            hi = Vector2.Max(hi, c + half);
        }
        x0 = (int)MathF.Floor(lo.X);
        y0 = (int)MathF.Floor(lo.Y);
        width = Math.Max(1, (int)MathF.Ceiling(hi.X) - x0);
        height = Math.Max(1, (int)MathF.Ceiling(hi.Y) - y0);
    }

    private static void PaintPiece(byte[] dst, int width, int height, int x0, int y0, Piece p, BakeKey key)
    {
        var src = p.Sprite.Pixels;
        int sw = p.Sprite.Width, sh = p.Sprite.Height;
        var c = key.Fraction + p.LocalCentre * key.Scale;
        var size = p.WorldSize * key.Scale;
        if (size.X <= 0 || size.Y <= 0 || sw <= 0 || sh <= 0) return;
        float left = c.X - size.X / 2, bottom = c.Y - size.Y / 2, top = c.Y + size.Y / 2;
        // The renderer sends tints as bytes.
        float tr = Quantise(p.Tint.R), tg = Quantise(p.Tint.G), tb = Quantise(p.Tint.B), ta = Quantise(p.Tint.A);
        var firstX = Math.Max(0, (int)MathF.Ceiling(left - 0.5f) - x0);
        var lastX = Math.Min(width - 1, (int)MathF.Ceiling(left + size.X - 0.5f) - 1 - x0);
        // Rows are filled top-down on screen: a centre on the top edge is in, one on the bottom edge out.
        var firstY = Math.Max(0, (int)MathF.Floor(bottom - 0.5f) + 1 - y0);
        var lastY = Math.Min(height - 1, (int)MathF.Floor(top - 0.5f) - y0);
        for (var py = firstY; py <= lastY; py++)
        {
            // Sprite rows run from the top.
            var ty = (top - (y0 + py + 0.5f)) / size.Y * sh - 0.5f;
            var row = (height - 1 - py) * width;
            for (var px = firstX; px <= lastX; px++)
            {
                var tx = (x0 + px + 0.5f - left) / size.X * sw - 0.5f;
                Sample(src, sw, sh, tx, ty, out var r, out var g, out var b, out var a);
                a *= ta;
                if (a <= 0f) continue;
                var o = (row + px) * 4;
                var da = dst[o + 3] / 255f;
                var oa = a + da * (1f - a);
                var keep = da * (1f - a);
                dst[o] = ToByte((r * tr * a + dst[o] / 255f * keep) / oa);
                dst[o + 1] = ToByte((g * tg * a + dst[o + 1] / 255f * keep) / oa);
                dst[o + 2] = ToByte((b * tb * a + dst[o + 2] / 255f * keep) / oa);
                dst[o + 3] = ToByte(oa);
            }
        }
    }

    // Bilinear over premultiplied values, so see-through neighbours lend no colour to an edge.
    private static void Sample(byte[] src, int w, int h, float x, float y, out float r, out float g, out float b, out float a)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        float ax = x - fx, ay = y - fy;
        int x1 = (int)fx, y1 = (int)fy;
        float pr = 0, pg = 0, pb = 0, pa = 0;
        Tap(src, w, h, x1, y1, (1 - ax) * (1 - ay), ref pr, ref pg, ref pb, ref pa);
        Tap(src, w, h, x1 + 1, y1, ax * (1 - ay), ref pr, ref pg, ref pb, ref pa);
        Tap(src, w, h, x1, y1 + 1, (1 - ax) * ay, ref pr, ref pg, ref pb, ref pa);
        Tap(src, w, h, x1 + 1, y1 + 1, ax * ay, ref pr, ref pg, ref pb, ref pa);
        a = pa;
        if (pa <= 0f) { r = g = b = 0f; return; }
        r = pr / pa; g = pg / pa; b = pb / pa;
    }

    private static void Tap(byte[] src, int w, int h, int x, int y, float weight, ref float r, ref float g, ref float b, ref float a)
    {
        if (weight <= 0f) return;
        var i = (Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4;
        var alpha = src[i + 3] / 255f * weight;
        r += src[i] / 255f * alpha;
        g += src[i + 1] / 255f * alpha;
        b += src[i + 2] / 255f * alpha;
        a += alpha;
    }

    private static float Quantise(float v) => ToByte(v) / 255f;

    private static byte ToByte(float v) => v >= 1f ? (byte)255 : v <= 0f || float.IsNaN(v) ? (byte)0 : (byte)(v * 255f + 0.5f);

    /// <summary>What a picture was painted for: screen pixels per local unit, and the sub-pixel part of the layer's screen origin.</summary>
    internal readonly record struct BakeKey(Vector2 Scale, Vector2 Fraction);
}
