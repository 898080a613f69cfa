using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// A vertical scrolling area: its content (anchored at the top) moves with the mouse wheel and with
/// a drag that starts inside the area, and never further than its height allows.
/// </summary>
public class ScrollArea : Component
{
    /// <summary>Canvas units one wheel notch moves.</summary>
    public const float UnitsPerNotch = 140f;

    public RectTransform? content;

    private bool _dragging;
    private float _dragStartPointer, _dragStartOffset;

    /// <summary>How far the content is scrolled down, 0 at the top.</summary>
    public float Offset => content?.anchoredPosition.Y ?? 0f;

    /// <summary>The largest offset: content height beyond the area's own.</summary>
    public float MaxOffset
    {
        get
        {
            var view = SceneObject.RectTransform;
            if (content == null || view == null) return 0f;
            return MathF.Max(0f, content.sizeDelta.Y - view.rect.Height);
        }
    }

    public void ScrollTo(float offset)
    {
        if (content == null) return;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, Math.Clamp(offset, 0f, MaxOffset));
    }

    protected override void Update()
    {
        var view = SceneObject.RectTransform;
        if (content == null || view == null) return;
        var pointer = Input.mousePosition;
        var inside = view.ScreenRect().Contains(pointer);
        var scale = SceneObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

        var wheel = Input.mouseScrollDelta;
        if (wheel != 0f && inside) ScrollTo(Offset - wheel * UnitsPerNotch);

        if (Input.GetMouseButtonDown(0) && inside)
        {
            _dragging = true;
            _dragStartPointer = pointer.Y;
            _dragStartOffset = Offset;
        }
        if (_dragging)
        {
            if (!Input.GetMouseButton(0)) _dragging = false;
            // Screen y points up and the offset grows downwards: dragging up shows what lies below.
            else ScrollTo(_dragStartOffset + (pointer.Y - _dragStartPointer) / scale);
        }
    }
}
