using System.Numerics;
using System.Text;

namespace Mosswick.Engine;

/// <summary>A UI element that draws inside its rectangle and may receive rays.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    protected internal override void Awake()
    {
        if (SceneObject.RectTransform == null) SceneObject.AddComponent<RectTransform>();
    }

    internal abstract void Emit(DrawListBuilder list, Matrix3x2 toScreen, Rect rect, float alpha);
}

public enum ImageType { Simple, Sliced }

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
        list.AddUiQuad(s, toScreen, r, c, sliced, 1f / pixelsPerUnitMultiplier);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text with optional &lt;color='…'&gt; rich-text runs, word wrap and an outline. Layout is cached and
/// redone only when the text, size or width changes, so steady frames allocate nothing.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool wrap = true;
    public float lineSpacing = 1.15f;
    /// <summary>Outline width in canvas units (0 = none).</summary>
    public float outline;
    public Color outlineColor = new(0.15f, 0.12f, 0.2f, 1f);

    internal readonly List<TextRun> runs = new();
    private string? _layoutText;
    private float _layoutSize, _layoutWidth;
    private bool _layoutRich, _layoutWrap;
    private Vector2 _layoutExtent;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText => StripTags(_text);

    internal override void Emit(DrawListBuilder list, Matrix3x2 toScreen, Rect rect, float alpha)
    {
        if (_text.Length == 0) return;
        var c = color.WithAlpha(color.A * alpha);
        if (c.A <= 0.001f) return;
        EnsureLayout(list.Measurer, rect.Width);
        // Where the block of lines sits in the rectangle.
        var ax = alignment switch { TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f, TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f, _ => 1f };
        var ay = alignment switch { TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 1f, TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f, _ => 0f };
        var top = rect.Y + rect.Height - (rect.Height - _layoutExtent.Y) * (1 - ay);
        var scale = new Vector2(toScreen.M11, toScreen.M12).Length();
        foreach (var run in runs)
        {
            var x = rect.X + (rect.Width - run.LineWidth) * ax + run.X;
            var y = top - run.Y;
            var p = Vector2.Transform(new Vector2(x, y), toScreen);
            var rc = run.HasColor ? run.Color.WithAlpha(run.Color.A * c.A) : c;
            list.AddText(run.Text, p, fontSize * scale, rc, outline * scale, outlineColor.WithAlpha(outlineColor.A * c.A), new Vector2(run.Width * scale, fontSize * scale));
        }
    }

    /// <summary>Size of the laid-out text in canvas units.</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer, float width)
    {
        EnsureLayout(measurer, width);
        return _layoutExtent;
    }

    private void EnsureLayout(ITextMeasurer m, float width)
    {
        if (ReferenceEquals(_layoutText, _text) && _layoutSize == fontSize && _layoutWidth == width && _layoutRich == richText && _layoutWrap == wrap) return;
        _layoutText = _text; _layoutSize = fontSize; _layoutWidth = width; _layoutRich = richText; _layoutWrap = wrap;
        runs.Clear();
        var spans = richText ? ParseRich(_text) : [(_text, false, Color.White)];
        var lineHeight = fontSize * lineSpacing;
        float x = 0, y = 0, maxW = 0;
        var lineStart = 0;
        var space = m.Measure(" ", fontSize).X;
        void EndLine()
        {
            for (var i = lineStart; i < runs.Count; i++) runs[i] = runs[i] with { LineWidth = x };
            maxW = MathF.Max(maxW, x);
            x = 0; y += lineHeight; lineStart = runs.Count;
        }
        foreach (var (content, hasColor, col) in spans)
        {
            var lines = content.Split('\n');
            for (var li = 0; li < lines.Length; li++)
            {
                if (li > 0) EndLine();
                var words = lines[li].Split(' ');
                var sb = new StringBuilder();
                float runStart = x;
                for (var wi = 0; wi < words.Length; wi++)
                {
                    var word = words[wi];
                    var piece = wi == 0 ? word : " " + word;
                    var w = m.Measure(piece, fontSize).X;
                    if (wrap && width > 0 && x + w > width && x > 0)
                    {
                        if (sb.Length > 0) AddRun(sb.ToString(), runStart, y, hasColor, col, m);
                        sb.Clear();
                        EndLine();
                        runStart = 0;
                        piece = word;
                        w = m.Measure(piece, fontSize).X;
                    }
                    sb.Append(piece);
                    x += w;
                }
                if (sb.Length > 0) AddRun(sb.ToString(), runStart, y, hasColor, col, m);
            }
        }
        EndLine();
        _ = space;
        _layoutExtent = new Vector2(maxW, Math.Max(0, y - lineHeight) + fontSize);
    }

    private void AddRun(string s, float x, float y, bool hasColor, Color col, ITextMeasurer m) =>
        runs.Add(new TextRun(s, x, y, m.Measure(s, fontSize).X, 0, hasColor, col));

    /// <summary>Splits text into runs by &lt;color=…&gt;…&lt;/color&gt;; other tags are dropped.</summary>
    internal static List<(string Text, bool HasColor, Color Color)> ParseRich(string s)
    {
        var result = new List<(string, bool, Color)>();
        var stack = new Stack<Color>();
        var sb = new StringBuilder();
        var i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            result.Add((sb.ToString(), stack.Count > 0, stack.Count > 0 ? stack.Peek() : Color.White));
            sb.Clear();
        }
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                var close = s.IndexOf('>', i);
                if (close > i)
                {
                    var tag = s.Substring(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("color", StringComparison.OrdinalIgnoreCase) && tag.Contains('='))
                    {
                        var value = tag[(tag.IndexOf('=') + 1)..].Trim().Trim('\'', '"');
                        if (Color.TryParse(value, out var c)) { Flush(); stack.Push(c); i = close + 1; continue; }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(); if (stack.Count > 0) stack.Pop(); i = close + 1; continue;
                    }
                    else if (tag is "b" or "/b" or "i" or "/i")
                    {
                        i = close + 1; continue;
                    }
                }
            }
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return result;
    }

    public static string StripTags(string s)
    {
        var sb = new StringBuilder();
        foreach (var (t, _, _) in ParseRich(s)) sb.Append(t);
        return sb.ToString();
    }
}

internal readonly record struct TextRun(string Text, float X, float Y, float Width, float LineWidth, bool HasColor, Color Color);

/// <summary>A horizontal slider: positions its fill rectangle by value.</summary>
public sealed class Slider : Component
{
    public float minValue, maxValue = 1f;
    private float _value;
    public RectTransform? fillRect;
    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, minValue, maxValue);
            if (v == _value) { Apply(); return; }
            _value = v;
            Apply();
            onValueChanged?.Invoke(v);
        }
    }

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    private void Apply()
    {
        if (fillRect == null) return;
        fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
        fillRect.anchorMax = new Vector2(normalizedValue, fillRect.anchorMax.Y);
    }

    protected internal override void Start() => Apply();
}

/// <summary>An on/off switch: a click flips it and shows or hides its graphic.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn = true;
    public SceneObject? graphic;
    public bool interactable = true;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { graphic?.SetActive(value); return; }
            _isOn = value;
            graphic?.SetActive(value);
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without firing the event (loading saved switches).</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; graphic?.SetActive(value); }

    public void OnPointerClick()
    {
        if (interactable) isOn = !isOn;
    }
}
