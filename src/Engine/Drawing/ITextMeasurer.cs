using System.Numerics;

namespace Mosswick.Engine;

/// <summary>Measures text as the backend will draw it.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}
