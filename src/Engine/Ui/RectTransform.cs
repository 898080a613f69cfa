using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Anchored layout of a UI object inside its parent's rectangle (canvas units). The anchored
/// position is the pivot's offset from the anchor reference point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Anchors and offsets that fill the parent exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
    }

    /// <summary>Pins the object to one point of its parent (0..1 on each axis), its pivot offset by <paramref name="position"/>.</summary>
    public void Pin(Vector2 anchor, Vector2 position)
    {
        anchorMin = anchor; anchorMax = anchor; anchoredPosition = position;
    }

    /// <summary>The rectangle in this object's own space (pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } root)
            {
                var full = root.CanvasSize;
                return new Rect(-full.X / 2, -full.Y / 2, full.X, full.Y);
            }
            var parentSize = ParentSize();
            var size = (anchorMax - anchorMin) * parentSize + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 ParentSize()
    {
        var parent = SceneObject.Parent;
        if (parent?.RectTransform is { } prt) return new Vector2(prt.rect.Width, prt.rect.Height);
        var canvas = SceneObject.GetComponent<Canvas>();
        return canvas != null ? canvas.CanvasSize : Vector2.Zero;
    }

    /// <summary>Parent-space matrix, given the parent's rect (in the parent's own space).</summary>
    internal Matrix3x2 LocalMatrixIn(Rect parentRect)
    {
        var a0 = new Vector2(parentRect.X + anchorMin.X * parentRect.Width, parentRect.Y + anchorMin.Y * parentRect.Height);
        var a1 = new Vector2(parentRect.X + anchorMax.X * parentRect.Width, parentRect.Y + anchorMax.Y * parentRect.Height);
        var pos = a0 + (a1 - a0) * pivot + anchoredPosition;
        var o = SceneObject;
        return Matrix3x2.CreateScale(o.LocalScale.X, o.LocalScale.Y)
               * Matrix3x2.CreateRotation(o.LocalRotation.Z * MathF.PI / 180f)
               * Matrix3x2.CreateTranslation(pos);
    }

    internal Rect RectIn(Rect parentRect)
    {
        var size = (anchorMax - anchorMin) * new Vector2(parentRect.Width, parentRect.Height) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Own space → screen pixels (origin lower-left).</summary>
    public Matrix3x2 ToScreenMatrix() => ToScreen(out _);

    /// <summary>
    /// The screen matrix and own rectangle together, so each parent's rectangle is worked out once
    /// on the way down instead of again for every level below it.
    /// </summary>
    internal Matrix3x2 ToScreen(out Rect own)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            var full = canvas.CanvasSize;
            own = new Rect(-full.X / 2, -full.Y / 2, full.X, full.Y);
            return canvas.RootMatrix;
        }
        var parent = SceneObject.Parent?.RectTransform;
        if (parent == null)
        {
            own = rect;
            return Matrix3x2.Identity;
        }
        var pm = parent.ToScreen(out var parentRect);
        own = RectIn(parentRect);
        return LocalMatrixIn(parentRect) * pm;
    }

    /// <summary>Screen-space rectangle (axis aligned) of this object.</summary>
    public Rect ScreenRect()
    {
        var m = ToScreen(out var r);
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Centre of the rectangle on screen.</summary>
    public Vector2 ScreenCenter() => ScreenRect().Center;

}
