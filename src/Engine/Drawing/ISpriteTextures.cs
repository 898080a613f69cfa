namespace Mosswick.Engine;

/// <summary>
/// The backend's side of sprites made while the game runs (a baked picture): found in the loop's
/// services, it frees what was uploaded for one that will not be drawn again.
/// </summary>
public interface ISpriteTextures
{
    /// <summary>Frees the sprite's texture or atlas cell; drawing it again uploads it anew.</summary>
    void Release(Sprite sprite);

    /// <summary>
    /// True when pictures reach a real screen: a baked picture is then painted on a worker as soon
    /// as it is laid out, instead of on the frame that first draws it.
    /// </summary>
    bool PaintsAhead => false;
}
