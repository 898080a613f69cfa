using System.Numerics;

namespace Mosswick.Engine;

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

