namespace Mosswick.Engine;

/// <summary>Draws one frame's draw list. The desktop backend implements it with raylib.</summary>
public interface IRenderer
{
    void Render(ReadOnlySpan<DrawCommand> commands, Color clearColor);

    /// <summary>Frees what the backend holds for a sprite that will not be drawn again (its texture or atlas cell).</summary>
    void Release(Sprite sprite) { }
}
