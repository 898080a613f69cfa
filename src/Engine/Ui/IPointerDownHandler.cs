namespace Mosswick.Engine;

/// <summary>Receives the press itself.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}
