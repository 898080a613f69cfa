using System.Numerics;

namespace Mosswick.Engine;

/// <summary>Headless stand-in: every glyph is 0.55 em wide and one line is 1.2 em high.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
