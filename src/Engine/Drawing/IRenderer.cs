namespace Mosswick.Engine;

/// <summary>Draws one frame's draw list. The desktop backend implements it with raylib.</summary>
public interface IRenderer
{
    void Render(ReadOnlySpan<DrawCommand> commands, Color clearColor);
}
