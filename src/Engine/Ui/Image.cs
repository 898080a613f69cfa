using System.Numerics;

namespace Mosswick.Engine;

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    /// <summary>Nine-slice borders are drawn at sprite pixels ÷ this, in canvas units.</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Horizontal fill 0..1 from the left (sliders, timers).</summary>
    public float fillAmount = 1f;
    /// <summary>Draws the sprite mirrored left to right, so one picture serves both halves of a symmetric pair.</summary>
    public bool mirrorX;

    internal override void Emit(DrawListBuilder list, Matrix3x2 toScreen, Rect rect, float alpha)
    {
        var c = color.WithAlpha(color.A * alpha);
        if (c.A <= 0.001f || fillAmount <= 0) return;
        var s = sprite ?? Sprite.WhitePixel;
        var r = rect;
        if (fillAmount < 1f) r = r with { Width = r.Width * fillAmount };
        if (preserveAspect && sprite != null && r.Width > 0 && r.Height > 0)
        {
            var aspect = sprite.Width / (float)sprite.Height;
            if (r.Width / r.Height > aspect) { var w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { var h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        var sliced = type == ImageType.Sliced && !s.Border.IsZero;
        list.AddUiQuad(s, toScreen, r, c, sliced, 1f / pixelsPerUnitMultiplier, mirrorX);
    }
}
