using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Builds the frame's one sorted draw list: entries sorted by (sorting layer, order, hierarchy
/// order); a canvas is one entry whose children draw in hierarchy order. Also records the UI
/// elements that receive rays, in drawing order, for the click path.
/// </summary>
public sealed class DrawListBuilder
{
    private DrawCommand[] _commands = new DrawCommand[1024];
    private int _count;
    // Entries as sort keys (layer, order, place in the walk) with their sources beside them; room
    // for the largest board with its effects, so a busy match frame grows nothing.
    private ulong[] _keys = new ulong[1024];
    private Component[] _sources = new Component[1024];
    private int _entryCount;
    private readonly EngineLoop _loop;
    internal readonly List<RaycastHit> raycastTargets = new();
    private float _screenHeight;
    // The frame built no list: the hit targets are made when a pointer query first needs them.
    private bool _hitsStale;
    // Building only the hit targets: no world entries, no graphics emitted.
    private bool _hitsOnly;

    internal DrawListBuilder(EngineLoop loop) => _loop = loop;

    public ITextMeasurer Measurer { get; internal set; } = new FixedTextMeasurer();
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);

    internal readonly record struct RaycastHit(Graphic Graphic, Rect ScreenRect);

    internal void Build()
    {
        _hitsStale = false;
        _count = 0;
        _entryCount = 0;
        raycastTargets.Clear();
        _screenHeight = _loop.Platform.ScreenHeight;
        var index = 0;
        foreach (var root in _loop.roots) Collect(root, ref index);
        Array.Sort(_keys, _sources, 0, _entryCount);
        var camera = _loop.MainCamera;
        for (var i = 0; i < _entryCount; i++)
        {
            switch (_sources[i])
            {
                case WorldRenderer wr when camera != null: wr.Emit(this, camera); break;
                case Canvas canvas: EmitCanvas(canvas); break;
            }
        }
        Array.Clear(_sources, 0, _entryCount);
    }

    /// <summary>A frame drawn by nobody: an empty list (labels still land in it) and hit targets made on demand.</summary>
    internal void Skip()
    {
        _count = 0;
        _hitsStale = true;
    }

    private void BuildHitTargets()
    {
        _hitsOnly = true;
        try { Build(); }
        finally { _hitsOnly = false; }
        _count = 0;
    }

    /// <summary>
    /// Layer (2 bits), order (32 bits, offset to sort unsigned) and the entry's place in the
    /// hierarchy walk (30 bits): the walk visits objects in hierarchy order, so ties between
    /// renderers of one object keep their component order.
    /// </summary>
    private void AddEntry(string layer, int order, Component source)
    {
        if (_entryCount == _keys.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _sources, _sources.Length * 2);
        }
        _keys[_entryCount] = ((ulong)SortingLayers.IndexOf(layer) << 62) | ((ulong)(uint)(order ^ int.MinValue) << 30) | (uint)_entryCount;
        _sources[_entryCount++] = source;
    }

    private void Collect(SceneObject o, ref int index)
    {
        if (!o.ActiveInHierarchy) return;
        o.drawIndex = index++;
        foreach (var c in o.components)
        {
            if ((c.hooks & FrameHooks.Drawn) == 0 || !c.Enabled) continue;
            if (c is WorldRenderer wr) { if (!_hitsOnly) AddEntry(wr.sortingLayerName, wr.sortingOrder, wr); }
            else if (c is Canvas canvas && canvas.IsSortingRoot) AddEntry(canvas.sortingLayerName, canvas.sortingOrder, canvas);
        }
        foreach (var child in o.children) Collect(child, ref index);
    }

    private void EmitCanvas(Canvas canvas)
    {
        var o = canvas.SceneObject;
        var rt = o.RectTransform;
        if (rt == null) return;
        Matrix3x2 m;
        Rect rect;
        if (canvas.IsRootCanvas)
        {
            m = canvas.RootMatrix;
            var size = canvas.CanvasSize;
            rect = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        }
        else
        {
            m = rt.ToScreen(out rect);
        }
        var alpha = 1f;
        var blocks = true;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { } g) { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        EmitUi(o, m, rect, alpha, blocks, isEntryRoot: true);
    }

    private void EmitUi(SceneObject o, Matrix3x2 m, Rect rect, float alpha, bool blocks, bool isEntryRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var masked = false;
        // A canvas group fades everything on its object, whatever order the components were added in.
        if (!isEntryRoot)
            foreach (var c in o.components)
                if (c is CanvasGroup g && c.Enabled) { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        foreach (var c in o.components)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case Graphic g:
                    if (!_hitsOnly) g.Emit(this, m, rect, alpha);
                    if (g.raycastTarget && blocks && alpha > 0.001f) raycastTargets.Add(new RaycastHit(g, ToScreenRect(m, rect)));
                    break;
                case RectMask when !_hitsOnly:
                    var sr = ToScreenRect(m, rect);
                    Add(new DrawCommand { Kind = DrawKind.ClipBegin, Position = new Vector2(sr.X, _screenHeight - sr.YMax), Size = new Vector2(sr.Width, sr.Height) });
                    masked = true;
                    break;
            }
        }
        foreach (var child in o.children)
        {
            if (!child.ActiveInHierarchy) continue;
            var crt = child.RectTransform;
            if (crt == null) continue;
            if (child.GetComponent<Canvas>() is { } nested && nested.IsSortingRoot && nested.Enabled) continue; // drawn as its own entry
            var cm = crt.LocalMatrixIn(rect) * m;
            EmitUi(child, cm, crt.RectIn(rect), alpha, blocks, false);
        }
        if (masked) Add(new DrawCommand { Kind = DrawKind.ClipEnd });
    }

    // The screen box around all four corners: a turned rectangle's two opposite corners alone
    // would cut its higher side off (a tilted card clipping its own first line).
    private static Rect ToScreenRect(Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void Add(in DrawCommand c)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_count++] = c;
    }

    /// <summary>A quad given in screen pixels (origin lower-left), counter-clockwise degrees.</summary>
    internal void AddQuad(Sprite sprite, Vector2 centre, Vector2 size, float rotationCcw, Color tint, DrawKind kind = DrawKind.Sprite, float sliceScale = 1f) =>
        Add(new DrawCommand
        {
            Kind = kind, Sprite = sprite, Position = new Vector2(centre.X, _screenHeight - centre.Y), Size = size,
            Rotation = -rotationCcw, Tint = tint, SliceScale = sliceScale,
        });

    /// <summary>A UI rectangle; <paramref name="mirrorX"/> gives a negative width, which the renderer draws mirrored.</summary>
    internal void AddUiQuad(Sprite sprite, Matrix3x2 m, Rect r, Color tint, bool sliced, float borderUnitsPerPixel, bool mirrorX = false)
    {
        var centre = Vector2.Transform(r.Center, m);
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var rot = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var width = r.Width * sx;
        AddQuad(sprite, centre, new Vector2(mirrorX ? -width : width, r.Height * sy), rot, tint, sliced ? DrawKind.NineSlice : DrawKind.Sprite, sx * borderUnitsPerPixel);
    }

    /// <summary>Text whose top-left is at a screen point (origin lower-left).</summary>
    internal void AddText(string text, Vector2 topLeft, float fontPx, Color tint, float outlinePx, Color outlineColor, Vector2 box) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Text, Text = text, Position = new Vector2(topLeft.X, _screenHeight - topLeft.Y), FontSize = fontPx,
            Tint = tint, Outline = outlinePx, OutlineColor = outlineColor, Size = box,
        });

    /// <summary>Immediate-mode label in window pixels (origin top-left), drawn above everything.</summary>
    /// <summary>
    /// A ring around a window rectangle (origin top-left): an inner ring just outside the
    /// rectangle in <paramref name="inner"/>, and an outer one around it in <paramref name="outer"/>.
    /// </summary>
    internal void AddFrame(Rect windowRect, float ring, Color outer, Color inner)
    {
        AddRing(windowRect, ring, ring, inner);
        AddRing(windowRect, 2 * ring, ring, outer);
    }

    // Four bars of the given thickness, their inner edge gap - thickness outside the rectangle.
    private void AddRing(Rect r, float gap, float thickness, Color tint)
    {
        var x0 = r.X - gap;
        var y0 = r.Y - gap;
        var w = r.Width + 2 * gap;
        var h = r.Height + 2 * gap;
        AddWindowBar(new Vector2(x0 + w / 2, y0 + thickness / 2), new Vector2(w, thickness), tint);
        AddWindowBar(new Vector2(x0 + w / 2, y0 + h - thickness / 2), new Vector2(w, thickness), tint);
        AddWindowBar(new Vector2(x0 + thickness / 2, y0 + h / 2), new Vector2(thickness, h), tint);
        AddWindowBar(new Vector2(x0 + w - thickness / 2, y0 + h / 2), new Vector2(thickness, h), tint);
    }

    private void AddWindowBar(Vector2 windowCentre, Vector2 size, Color tint) =>
        Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = Sprite.WhitePixel, Position = windowCentre, Size = size, Tint = tint });

    internal void AddLabel(string text, Vector2 windowTopLeft, float fontPx, Color tint) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Position = windowTopLeft, FontSize = fontPx, Tint = tint });

    /// <summary>Topmost UI element that receives rays at a screen point, or null.</summary>
    internal Graphic? RaycastUi(Vector2 screenPoint)
    {
        if (_hitsStale) BuildHitTargets();
        for (var i = raycastTargets.Count - 1; i >= 0; i--)
            if (raycastTargets[i].ScreenRect.Contains(screenPoint)) return raycastTargets[i].Graphic;
        return null;
    }
}
