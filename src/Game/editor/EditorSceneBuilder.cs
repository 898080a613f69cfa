using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.Editor;

/// <summary>The editor scene's data: a camera, the sky, and one canvas laid out for a landscape window.</summary>
public static class EditorSceneBuilder
{
    /// <summary>The editor is laid out on this canvas; wider or taller windows get sky around it.</summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    public static void Build()
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraObj.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = new Color(0.55f, 0.78f, 0.95f);

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Reference;
        var sky = UiKit.Stretched("Sky", canvasObj);
        var skyImage = sky.AddComponent<Image>();
        UiKit.SetArt(skyImage, ArtNames.SkyMatch, new Color(0.6f, 0.8f, 0.95f));
        skyImage.raycastTarget = false;
        var root = UiKit.Node("Editor", canvasObj, Reference);

        var editor = new SceneObject("LevelEditor").AddComponent<LevelEditorScene>();
        editor.Canvas = canvas;
        editor.Scaler = scaler;
        editor.Root = root;
    }
}
