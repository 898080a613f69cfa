using System.Numerics;

namespace Mosswick.Engine;

public enum DrawKind : byte
{
    /// <summary>A sprite (or a flat rectangle with <see cref="Sprite.WhitePixel"/>) as a rotated quad.</summary>
    Sprite,
    /// <summary>A sprite drawn nine-sliced into the quad using its border.</summary>
    NineSlice,
    /// <summary>One run of single-coloured text.</summary>
    Text,
    /// <summary>Start clipping to <see cref="DrawCommand.Size"/> at <see cref="DrawCommand.Position"/> (top-left); used by masks.</summary>
    ClipBegin,
    ClipEnd,
}

/// <summary>
/// One entry of the frame's draw list, already in window pixels (origin top-left, y down), in
/// drawing order. The backend draws these and nothing else.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Sprite? Sprite;
    /// <summary>Centre of the quad for sprites; top-left of the first line for text.</summary>
    public Vector2 Position;
    /// <summary>Quad size in pixels (for text: the box the run was laid out in).</summary>
    public Vector2 Size;
    /// <summary>Clockwise degrees on screen.</summary>
    public float Rotation;
    public Color Tint;
    /// <summary>Pixels per sprite-pixel for nine-slice corners.</summary>
    public float SliceScale;
    public string? Text;
    public float FontSize;
    /// <summary>Outline width in pixels for text (0 = none), drawn in <see cref="OutlineColor"/>.</summary>
    public float Outline;
    public Color OutlineColor;
}

/// <summary>Measures text as the backend will draw it.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>Headless stand-in: every glyph is 0.55 em wide and one line is 1.2 em high.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
