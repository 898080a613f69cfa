using System.Numerics;

namespace Mosswick.Engine;

/// <summary>A UI element that draws inside its rectangle and may receive rays.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    protected internal override void Awake()
    {
        if (SceneObject.RectTransform == null) SceneObject.AddComponent<RectTransform>();
    }

    internal abstract void Emit(DrawListBuilder list, Matrix3x2 toScreen, Rect rect, float alpha);
}
