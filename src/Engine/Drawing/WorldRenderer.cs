namespace Mosswick.Engine;

/// <summary>Something drawn in world space that takes one place in the sorted draw list.</summary>
public abstract class WorldRenderer : Component
{
    public string sortingLayerName = SortingLayers.Game;
    public int sortingOrder;

    internal abstract void Emit(DrawListBuilder list, Camera camera);
}
