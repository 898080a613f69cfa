namespace Mosswick.Engine.Raylib;

/// <summary>
/// Tells whether a frame's draw list would paint what the last painted one did, so an idle window
/// need not paint (and make the GPU, or a software driver, fill every pixel) again. Keeps a copy of
/// the last painted list in a reused array: nothing is allocated once it has grown.
/// </summary>
public sealed class FrameChangeDetector
{
    private DrawCommand[] _last = new DrawCommand[256];
    private int _count = -1;
    private Color _clear;

    /// <summary>True when <paramref name="commands"/> or <paramref name="clearColor"/> differ from the list last passed to <see cref="Remember"/>.</summary>
    public bool Differs(ReadOnlySpan<DrawCommand> commands, Color clearColor)
    {
        if (_count != commands.Length || !_clear.Equals(clearColor)) return true;
        for (var i = 0; i < commands.Length; i++)
            if (!Same(in commands[i], in _last[i])) return true;
        return false;
    }

    /// <summary>Notes the list just painted.</summary>
    public void Remember(ReadOnlySpan<DrawCommand> commands, Color clearColor)
    {
        if (_last.Length < commands.Length) _last = new DrawCommand[Math.Max(commands.Length, _last.Length * 2)];
        commands.CopyTo(_last);
        // Drop references beyond the list, so old sprites and texts are not kept alive here.
        if (_count > commands.Length) Array.Clear(_last, commands.Length, _count - commands.Length);
        _count = commands.Length;
        _clear = clearColor;
    }

    /// <summary>Forgets the last list, so the next frame counts as changed.</summary>
    public void Invalidate() => _count = -1;

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && a.Position == b.Position && a.Size == b.Size &&
        a.Rotation == b.Rotation && a.Tint.Equals(b.Tint) && a.SliceScale == b.SliceScale && a.FontSize == b.FontSize &&
        a.Outline == b.Outline && a.OutlineColor.Equals(b.OutlineColor) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
}
