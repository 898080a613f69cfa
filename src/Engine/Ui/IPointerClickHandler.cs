namespace Mosswick.Engine;

/// <summary>Receives a click (press and release over the same element).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}
