namespace Mosswick.Engine;

/// <summary>
/// Finds where drawing a list can start: an opaque quad covering the whole screen hides
/// everything drawn before it (the sky and the board under a full-screen panel), so the
/// driver need not fill those pixels only to paint over them.
/// </summary>
public static class DrawCover
{
    /// <summary>
    /// Index of the last command that covers the whole <paramref name="width"/> × <paramref name="height"/>
    /// screen with fully opaque pixels, outside any clip, or 0. <paramref name="isOpaque"/> answers
    /// whether every pixel of a sprite is opaque; it is asked only about quads that cover the screen.
    /// <paramref name="covered"/> says whether that command is such a quad (then no clear is needed
    /// under it, and it can be drawn without blending).
    /// </summary>
    public static int FirstVisible(ReadOnlySpan<DrawCommand> commands, float width, float height, Func<Sprite, bool> isOpaque, out bool covered)
    {
        var first = 0;
        covered = false;
        var clips = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.ClipBegin: clips++; break;
                case DrawKind.ClipEnd: if (clips > 0) clips--; break;
                case DrawKind.Sprite or DrawKind.NineSlice:
                    // A clipped quad shows only inside its clip, however large it is.
                    if (clips == 0 && CoversScreen(in c, width, height) && isOpaque(c.Sprite ?? Sprite.WhitePixel))
                    {
                        first = i;
                        covered = true;
                    }
                    break;
            }
        }
        return first;
    }

    private static bool CoversScreen(in DrawCommand c, float width, float height)
    {
        // The tint reaches the screen as a byte: anything short of 255 lets the layers below show.
        if (c.Tint.A * 255f + 0.5f < 255f || c.Rotation % 360f != 0f) return false;
        float halfW = MathF.Abs(c.Size.X) / 2, halfH = MathF.Abs(c.Size.Y) / 2;
        return c.Position.X - halfW <= 0 && c.Position.X + halfW >= width && c.Position.Y - halfH <= 0 && c.Position.Y + halfH >= height;
    }
}
