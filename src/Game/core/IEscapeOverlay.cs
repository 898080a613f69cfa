namespace Mosswick.Core;

/// <summary>
/// Something drawn over every popup that answers Esc itself (the advert answers it with Skip).
/// While one exists, the scene under it closes no popup on Esc.
/// </summary>
public interface IEscapeOverlay
{
}
