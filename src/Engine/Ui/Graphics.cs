/*
 * Draws images and text inside UI rectangles, and keeps the state of sliders and toggles. Emit
 * takes the element's rectangle, a matrix to screen space and an alpha to multiply in, and adds
 * entries to the draw list. Text first calls EnsureLayout, which has RichText remove the tags and
 * cut the string into coloured segments, then breaks those into lines and stores them as runs;
 * Emit only aligns and transforms these. Slider and Toggle draw nothing themselves: they change a
 * rectangle's anchors or switch objects on and off.
 */
using System.Numerics;

namespace Mosswick.Engine;

/// <summary>A UI element that draws inside its rectangle and may receive rays.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>
    /// A subclass that overrides this must call the base, or its object may be left without a
    /// RectTransform.
    /// </summary>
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
        // An invisible or empty image adds nothing to the draw list.
        if (c.A <= 0.001f || fillAmount <= 0) return;
        // Without a sprite the rectangle is filled with the plain colour; the aspect step below
        // tests the field, not s, and so leaves the rectangle whole.
        var s = sprite ?? Sprite.WhitePixel;
        var r = rect;
        if (fillAmount < 1f) r = r with { Width = r.Width * fillAmount };
        if (preserveAspect && sprite != null && r.Width > 0 && r.Height > 0)
        {
            // A 50×50 sprite in a 200×100 rectangle has aspect 1 against 2, so the width shrinks
            // to 100 and X moves right by 50 to centre it.
            var aspect = sprite.Width / (float)sprite.Height;
            if (r.Width / r.Height > aspect) { var w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { var h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        // A sprite without borders has nothing to slice and is drawn as a simple quad.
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
    /// <summary>
    /// Never null, because the setter turns null into an empty string; the caches below compare it
    /// by reference.
    /// </summary>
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
    /// <summary>
    /// The inputs the current runs were laid out for. The text starts as null, which _text never
    /// is, so the first call does a layout.
    /// </summary>
    private string? _layoutText;
    private float _layoutSize, _layoutWidth;
    private bool _layoutRich, _layoutWrap;
    private Vector2 _layoutExtent;
    private string? _plainFor, _plain;

    // Reused by every layout: the text without its tags, its coloured segments, and the run
    // strings made before (a countdown cycles through a few, so they are made once).
    private RichText _parsed = RichText.Create();
    private readonly List<string> _pieces = new();
    /// <summary>
    /// The slot to overwrite next, used only once _pieces is full.
    /// </summary>
    private int _nextPiece;
    private const int MaxPieces = 32;

    /// <summary>
    /// Labels let rays pass by default, unlike other graphics.
    /// </summary>
    public Text() { raycastTarget = false; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText
    {
        get
        {
            // Comparing references is cheap and enough, as strings are immutable; an equal string
            // in another instance is merely stripped again.
            if (!ReferenceEquals(_plainFor, _text)) { _plain = StripTags(_text); _plainFor = _text; }
            return _plain!;
        }
    }

    internal override void Emit(DrawListBuilder list, Matrix3x2 toScreen, Rect rect, float alpha)
    {
        if (_text.Length == 0) return;
        var c = color.WithAlpha(color.A * alpha);
        if (c.A <= 0.001f) return;
        // Must come before runs and _layoutExtent are read below.
        EnsureLayout(list.Measurer, rect.Width);
        // Where the block of lines sits in the rectangle.
        var ax = alignment switch { TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f, TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f, _ => 1f };
        var ay = alignment switch { TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 1f, TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f, _ => 0f };
        // Y grows upwards here. With rect.Y 0, height 100, a block 40 high and middle alignment,
        // top is 100 - 60 * 0.5 = 70, leaving 30 above and below.
        var top = rect.Y + rect.Height - (rect.Height - _layoutExtent.Y) * (1 - ay);
        // The length of the transformed x axis gives the scale even under rotation; font size,
        // outline and run size all use it, so the scale is taken as uniform.
        var scale = new Vector2(toScreen.M11, toScreen.M12).Length();
        foreach (var run in runs)
        {
            // Each line is aligned by its own width, then the run is placed by its offset within
            // that line.
            var x = rect.X + (rect.Width - run.LineWidth) * ax + run.X;
            var y = top - run.Y;
            var p = Vector2.Transform(new Vector2(x, y), toScreen);
            // A tag's colour replaces the text's colour, but its alpha is still multiplied by c.A
            // so that fades reach it.
            var rc = run.HasColor ? run.Color.WithAlpha(run.Color.A * c.A) : c;
            list.AddText(run.Text, p, fontSize * scale, rc, outline * scale, outlineColor.WithAlpha(outlineColor.A * c.A), new Vector2(run.Width * scale, fontSize * scale));
        }
    }

    /// <summary>Size of the laid-out text in canvas units.</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer, float width)
    {
        // Shares one cached layout with Emit, so asking for another width than the drawn one makes
        // the next Emit lay out again.
        EnsureLayout(measurer, width);
        return _layoutExtent;
    }

    /// <summary>
    /// Walks segments, then lines, then words. The line state carries over between segments, so a
    /// colour change in mid-line goes on at the same X.
    /// </summary>
    private void EnsureLayout(ITextMeasurer m, float width)
    {
        if (ReferenceEquals(_layoutText, _text) && _layoutSize == fontSize && _layoutWidth == width && _layoutRich == richText && _layoutWrap == wrap) return;
        _layoutText = _text; _layoutSize = fontSize; _layoutWidth = width; _layoutRich = richText; _layoutWrap = wrap;
        runs.Clear();
        ReadOnlySpan<char> src;
        if (richText)
        {
            _parsed.Parse(_text);
            src = _parsed.Chars;
        }
        else
        {
            // Plain text becomes one uncoloured segment, so both cases share the loop below.
            _parsed.Segments.Clear();
            _parsed.Segments.Add(new RichSegment(0, _text.Length, false, Color.White));
            src = _text;
        }
        var lineHeight = fontSize * lineSpacing;
        var line = new LineState();
        foreach (var seg in _parsed.Segments)
        {
            var end = seg.Start + seg.Length;
            var lineStart = seg.Start;
            for (var li = 0; ; li++)
            {
                var nl = src[lineStart..end].IndexOf('\n');
                var lineEnd = nl < 0 ? end : lineStart + nl;
                // Only a newline ends the line here; the first line of a segment continues the
                // last line of the segment before.
                if (li > 0) EndLine(ref line, lineHeight);
                // Words are split on single spaces; a piece after the first carries the space before it.
                var runChars = lineStart;
                var runEnd = lineStart;
                var runX = line.X;
                var wordStart = lineStart;
                for (var wi = 0; ; wi++)
                {
                    var sp = src[wordStart..lineEnd].IndexOf(' ');
                    var wordEnd = sp < 0 ? lineEnd : wordStart + sp;
                    var pieceStart = wi == 0 ? wordStart : wordStart - 1;
                    var w = m.Measure(src[pieceStart..wordEnd], fontSize).X;
                    // The test for line.X > 0 lets a word wider than the whole width overflow its
                    // line instead of wrapping forever onto empty ones. A width of zero or less
                    // turns wrapping off.
                    if (wrap && width > 0 && line.X + w > width && line.X > 0)
                    {
                        // Stores what fits so far; there is nothing to store when the segment's
                        // first word already wraps.
                        if (runEnd > runChars) AddRun(src[runChars..runEnd], runX, line.Y, seg.HasColor, seg.Color, m);
                        EndLine(ref line, lineHeight);
                        runX = 0;
                        runChars = wordStart;
                        // The space before the word is dropped at the break, so the word is
                        // measured again without it.
                        w = m.Measure(src[wordStart..wordEnd], fontSize).X;
                    }
                    runEnd = wordEnd;
                    line.X += w;
                    if (sp < 0) break;
                    wordStart = wordEnd + 1;
                }
                if (runEnd > runChars) AddRun(src[runChars..runEnd], runX, line.Y, seg.HasColor, seg.Color, m);
                if (nl < 0) break;
                lineStart = lineEnd + 1;
            }
        }
        EndLine(ref line, lineHeight);
        // EndLine has moved Y one line too far. Two lines at size 48 and spacing 1.15 leave Y at
        // 110.4, so the height is 110.4 - 55.2 + 48 = 103.2.
        _layoutExtent = new Vector2(line.MaxWidth, Math.Max(0, line.Y - lineHeight) + fontSize);
    }

    /// <summary>
    /// The line being filled: X is the width used, Y the distance down from the block's top,
    /// FirstRun the index of its first run.
    /// </summary>
    private struct LineState
    {
        public float X, Y, MaxWidth;
        public int FirstRun;
    }

    private void EndLine(ref LineState line, float lineHeight)
    {
        // A line's width is known only when it ends, so it is written into the line's runs now.
        for (var i = line.FirstRun; i < runs.Count; i++) runs[i] = runs[i] with { LineWidth = line.X };
        line.MaxWidth = MathF.Max(line.MaxWidth, line.X);
        line.X = 0; line.Y += lineHeight; line.FirstRun = runs.Count;
    }

    private void AddRun(ReadOnlySpan<char> s, float x, float y, bool hasColor, Color col, ITextMeasurer m) =>
        runs.Add(new TextRun(Piece(s), x, y, m.Measure(s, fontSize).X, 0, hasColor, col));

    /// <summary>The run's characters as a string: the text itself, one made before, or a new one.</summary>
    private string Piece(ReadOnlySpan<char> s)
    {
        // Untagged text that fits on one line takes this way out and needs no new string.
        if (s.SequenceEqual(_text)) return _text;
        foreach (var p in _pieces) if (s.SequenceEqual(p)) return p;
        var made = new string(s);
        // When full, slots are replaced in turn, from 0 to 31 and round again.
        if (_pieces.Count < MaxPieces) _pieces.Add(made);
        else { _pieces[_nextPiece] = made; _nextPiece = (_nextPiece + 1) % MaxPieces; }
        return made;
    }

    /// <summary>Splits text into runs by &lt;color=…&gt;…&lt;/color&gt;; other tags are dropped.</summary>
    internal static List<(string Text, bool HasColor, Color Color)> ParseRich(string s)
    {
        // A parser of its own keeps this call away from any label's cached layout.
        var parsed = RichText.Create();
        parsed.Parse(s);
        var result = new List<(string, bool, Color)>();
        foreach (var seg in parsed.Segments) result.Add((new string(parsed.Chars.Slice(seg.Start, seg.Length)), seg.HasColor, seg.Color));
        return result;
    }

    public static string StripTags(string s)
    {
        var parsed = RichText.Create();
        parsed.Parse(s);
        return new string(parsed.Chars);
    }
}

/// <summary>
/// Start and Length count characters with the tags already removed, not positions in the tagged
/// source.
/// </summary>
internal readonly record struct RichSegment(int Start, int Length, bool HasColor, Color Color);

/// <summary>
/// Rich text taken apart without substrings: the characters that are not tags, and the
/// segments of them with one colour each. Its buffers are kept for the next parse.
/// </summary>
internal struct RichText
{
    private char[] _chars;
    private int _length;
    /// <summary>
    /// A stack of the open colours; the innermost is at depth - 1.
    /// </summary>
    private Color[] _colors;
    public List<RichSegment> Segments;

    /// <summary>
    /// Use this rather than default, whose null buffers would make Parse throw.
    /// </summary>
    public static RichText Create() => new() { _chars = new char[32], _colors = new Color[4], Segments = new() };

    /// <summary>
    /// A view of the shared buffer, valid only until the next Parse.
    /// </summary>
    public readonly ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>
    /// Copies characters and drops the tags it knows: color, its closing tag, b and i. Any other
    /// text in angle brackets stays visible, as does a color tag whose value can't be parsed.
    /// </summary>
    public void Parse(string s)
    {
        Segments.Clear();
        // The output is never longer than the source, so sizing once here makes the unchecked
        // appends below fit.
        if (_chars.Length < s.Length) _chars = new char[Math.Max(s.Length, _chars.Length * 2)];
        _length = 0;
        var depth = 0;
        var segStart = 0;
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                var close = s.IndexOf('>', i);
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("color", StringComparison.OrdinalIgnoreCase) && tag.Contains('='))
                    {
                        var value = tag[(tag.IndexOf('=') + 1)..].Trim().Trim("'\"");
                        if (Color.TryParse(value, out var c))
                        {
                            // Text before the tag must be closed off under the old colour before
                            // the new one is pushed.
                            Flush(ref segStart, depth);
                            if (depth == _colors.Length) Array.Resize(ref _colors, depth * 2);
                            _colors[depth++] = c;
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(ref segStart, depth);
                        // A stray closing tag is dropped without taking depth below zero.
                        if (depth > 0) depth--;
                        i = close + 1;
                        continue;
                    }
                    else if (tag is "b" or "/b" or "i" or "/i")
                    {
                        // Bold and italic tags vanish without a flush, so the segment runs on
                        // across them.
                        i = close + 1;
                        continue;
                    }
                }
            }
            _chars[_length++] = s[i];
            i++;
        }
        // Emits the tail; a colour left open lasts to the end of the text.
        Flush(ref segStart, depth);
    }

    /// <summary>
    /// Ends the segment at the current length, skipping empty ones so that adjacent tags add none.
    /// One plain letter followed by one red letter gives (0, 1) without colour and (1, 1) in red.
    /// </summary>
    private readonly void Flush(ref int segStart, int depth)
    {
        if (_length == segStart) return;
        Segments.Add(new RichSegment(segStart, _length - segStart, depth > 0, depth > 0 ? _colors[depth - 1] : Color.White));
        segStart = _length;
    }
}

/// <summary>
/// X runs from the line's start and Y down from the block's top, both in canvas units; LineWidth is
/// 0 until EndLine sets it.
/// </summary>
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
            // Math.Clamp throws if minValue is above maxValue, so set the range first.
            var v = Math.Clamp(value, minValue, maxValue);
            // An unchanged value still refreshes the fill but raises no event, so a handler that
            // writes the same value back does not loop.
            if (v == _value) { Apply(); return; }
            _value = v;
            Apply();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>
    /// An empty range gives 0 instead of dividing by zero; a value of 3 in 2..6 gives 0.25.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    private void Apply()
    {
        if (fillRect == null) return;
        // Only the horizontal anchors change; the vertical ones keep their values.
        fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
        fillRect.anchorMax = new Vector2(normalizedValue, fillRect.anchorMax.Y);
    }

    /// <summary>
    /// Places the fill even if value was never set.
    /// </summary>
    protected internal override void Start() => Apply();
}

/// <summary>An on/off switch: a click flips it and shows or hides its graphic.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn = true;
    /// <summary>Shown while on.</summary>
    public SceneObject? graphic;
    /// <summary>Shown while off, optional: what the "on" graphic would not cover.</summary>
    public SceneObject? offGraphic;
    public bool interactable = true;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            // Setting the same state again refreshes the graphics without raising the event.
            if (_isOn == value) { Show(value); return; }
            _isOn = value;
            Show(value);
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without firing the event (loading saved switches).</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Show(value); }

    private void Show(bool on)
    {
        graphic?.SetActive(on);
        offGraphic?.SetActive(!on);
    }

    public void OnPointerClick()
    {
        // Goes through isOn so that the event fires; interactable blocks clicks only, not changes
        // from code.
        if (interactable) isOn = !isOn;
    }
}
