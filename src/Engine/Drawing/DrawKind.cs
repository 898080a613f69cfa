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
