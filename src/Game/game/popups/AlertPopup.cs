using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Popups;

/// <summary>
/// The generic message popup: a title, a text and two buttons that both close it. However it
/// closes (either button, Esc) the optional <see cref="closeCallback"/> runs once, first. It has
/// no animator, so it closes at once.
/// </summary>
public class AlertPopup : Popup
{
    public Text? titleText;
    public Text? bodyText;
    public Action? closeCallback;

    // No animator is looked up, so closing skips the animation.
    protected override void Awake() => onClose += () => closeCallback?.Invoke();

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.text = text;
    }

    /// <summary>Smallest size the body shrinks to so that a long text still fits the panel.</summary>
    public const float MinBodyFontSize = 26f;
    private float _bodyFontSize;

    public void SetText(string text)
    {
        if (bodyText == null) return;
        bodyText.text = text;
        FitBody();
    }

    // A long message (a file error, a path) shrinks until its lines fit the body's box; a word
    // wider than the box (a path has no spaces) is broken where it has a slash or a dot.
    private void FitBody()
    {
        var body = bodyText!;
        if (_bodyFontSize == 0) _bodyFontSize = body.fontSize;
        body.fontSize = _bodyFontSize;
        var box = body.SceneObject.RectTransform?.sizeDelta;
        var measurer = SceneObject.Loop?.DrawList.Measurer;
        if (box is not { } size || measurer == null || size.X <= 0) return;
        var text = body.text;
        while (true)
        {
            body.text = BreakLongWords(text, measurer, body.fontSize, size.X);
            if (body.fontSize <= MinBodyFontSize || body.PreferredSize(measurer, size.X).Y <= size.Y) return;
            body.fontSize = MathF.Max(MinBodyFontSize, body.fontSize - 2f);
        }
    }

    internal static string BreakLongWords(string text, ITextMeasurer measurer, float fontSize, float width)
    {
        var words = text.Split(' ');
        var changed = false;
        for (var i = 0; i < words.Length; i++)
        {
            var word = words[i];
            if (measurer.Measure(word, fontSize).X <= width) continue;
            var sb = new System.Text.StringBuilder();
            var start = 0;
            while (start < word.Length)
            {
                // The longest piece that fits (found by halving), cut after a slash or dot near its end.
                int lo = start + 1, hi = word.Length;
                while (lo < hi)
                {
                    var mid = (lo + hi + 1) / 2;
                    if (measurer.Measure(word.AsSpan(start, mid - start), fontSize).X <= width) lo = mid;
                    else hi = mid - 1;
                }
                var end = lo;
                if (end < word.Length)
                {
                    var cut = word.LastIndexOfAny(['/', '.', '-', '_'], end - 1, end - start - 1);
                    if (cut > start + (end - start) / 2) end = cut + 1;
                }
                if (sb.Length > 0) sb.Append('\n');
                sb.Append(word, start, end - start);
                start = end;
            }
            words[i] = sb.ToString();
            changed = true;
        }
        return changed ? string.Join(' ', words) : text;
    }

    public void OnButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();
}
