using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Screen;

namespace Mosswick.Game.Content;

/// <summary>
/// Builds the curtain canvas of <see cref="Transition"/>: a root canvas tagged "Transition" above
/// every popup, with the two halves resting open (off-screen at ±1400, scale 4) and hidden. Each half covers
/// its side of the canvas when it is closed (x 0, scale 1). The first scene of a run builds one;
/// later scenes may too, and their copy discards itself.
/// </summary>
public static class CurtainTemplate
{
    public const int SortingOrder = 1000;
    private static readonly Color FallbackColour = new(0.42f, 0.22f, 0.38f);

    public static SceneObject Build()
    {
        var root = new SceneObject("TransitionCanvas") { Tag = Transition.CurtainTag };
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.sortingLayerName = SortingLayers.UI;
        var scaler = root.AddComponent<CanvasScaler>();
        root.AddComponent<CanvasScalerFixer>().canvasScaler = scaler;

        var left = Half(root, "LeftPart", ArtNames.CurtainLeft, anchorMinX: 0f, anchorMaxX: 0.5f, pivotX: 1f, x: -Transition.OpenX);
        // The right half is the left picture mirrored: one curtain picture in memory instead of two.
        var right = Half(root, "RightPart", ArtNames.CurtainLeft, anchorMinX: 0.5f, anchorMaxX: 1f, pivotX: 0f, x: Transition.OpenX);
        right.GetComponent<Image>()!.mirrorX = true;

        // Said on every scene while progress cannot be saved; drawn over the curtain too.
        UI.SaveNotice.Build(root);

        var transition = root.AddComponent<Transition>();
        transition.LeftPart = left;
        transition.RightPart = right;
        transition.HideHalves();
        return root;
    }

    // The pivot sits on the inner edge, so x 0 puts that edge on the middle of the screen.
    private static SceneObject Half(SceneObject root, string name, string artName, float anchorMinX, float anchorMaxX, float pivotX, float x)
    {
        var half = new SceneObject(name, root);
        var rt = half.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(anchorMinX, 0f);
        rt.anchorMax = new Vector2(anchorMaxX, 1f);
        rt.pivot = new Vector2(pivotX, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        half.LocalPosition = new Vector3(x, 0f, 0f);
        half.LocalScale = new Vector3(Transition.OpenScale, Transition.OpenScale, Transition.OpenScale);
        var image = half.AddComponent<Image>();
        UiKit.SetArt(image, artName, FallbackColour);
        image.type = ImageType.Simple;
        image.raycastTarget = true; // a closed curtain takes the clicks
        return half;
    }
}
