using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Album;
using Mosswick.Game.Art;
using Mosswick.Game.Content;
using Mosswick.Game.UI;

namespace Scenario;

/// <summary>Builds the on-screen steps: map pages with five level slots and story cards.</summary>
public static class StepTemplates
{
    /// <summary>Size of a step inside the map's container, in canvas units.</summary>
    public static readonly Vector2 StepSize = new(900, 1200);
    /// <summary>Dot spacing along a map's road, in canvas units.</summary>
    public const float DotSpacing = 46f;

    // The road climbs the page from bottom to top; odd maps run the other way round. The top slot
    // stays low enough that the avatar floating over it clears the title banner.
    private static readonly Vector2[] Slots =
    [
        new(-190, -390), new(170, -215), new(-150, -20), new(185, 165), new(-60, 320),
    ];
    private static readonly Vector2 Start = new(-330, -520), End = new(200, 450);
    /// <summary>The title banner: a tab over the page's top edge.</summary>
    public static readonly Vector2 BannerSize = new(560, 130);
    public static readonly Vector2 BannerPosition = new(0, StepSize.Y / 2 + 10);
    /// <summary>Room kept between the page's props and its buttons, road and banner.</summary>
    private const float PropMargin = 6f;

    /// <summary>What a map page's props keep clear of, for its layout (mirrored or not).</summary>
    public static MapClearance Clearance(bool mirrored)
    {
        var flip = new Vector2(mirrored ? -1 : 1, 1);
        var clearance = new MapClearance();
        var road = new BezierPath(Start * flip);
        foreach (var slot in Slots)
        {
            clearance.AddLevelButton(slot * flip, PropMargin);
            road.AddAnchor(slot * flip);
        }
        road.AddAnchor(End * flip);
        clearance.AddRoad(road, PropMargin);
        clearance.Add(new Rect(BannerPosition.X - BannerSize.X / 2, BannerPosition.Y - BannerSize.Y / 2 - PropMargin, BannerSize.X, BannerSize.Y + PropMargin));
        return clearance;
    }

    /// <summary>The banner's title on one line, shrunk to fit when the place's name is long.</summary>
    public const float TitleFontSize = 66f;
    public static readonly Vector2 TitleBox = new(500, 110);

    /// <summary>Builds one level button; the map scene sets which.</summary>
    public static Func<SceneObject> levelTemplate = MapWidgetTemplates.LevelButton;

    /// <summary>A map page's picture, its props clear of that page side's buttons, road and banner.</summary>
    public static Sprite MapPicture(StepScene scene, bool mirrored) =>
        StepPainter.MapPicture(scene, Clearance(mirrored), mirrored ? "_mirrored" : "");

    public static SceneObject MapStep(int id, string title, StepScene scene, int minLevel, bool mirrored)
    {
        var root = UiKit.Node("MapStep" + id, null, StepSize);
        var picture = UiKit.Stretched("Picture", root).AddComponent<Image>();
        picture.sprite = MapPicture(scene, mirrored);
        picture.raycastTarget = false;
        var points = UiKit.Stretched("Points", root);
        var map = root.AddComponent<ScenarioStepMap>();
        map.minLevel = minLevel;
        map.pointsTransform = points;
        map.dotSpacing = DotSpacing;
        map.dotTemplate = MapWidgetTemplates.PathDot;
        var flip = new Vector2(mirrored ? -1 : 1, 1);
        map.startPoint = UiKit.Node("StartPoint", root, Vector2.Zero, Start * flip);
        map.endPoint = UiKit.Node("EndPoint", root, Vector2.Zero, End * flip);
        for (int i = 0; i < Slots.Length; i++)
            map.levelsTransforms.Add(UiKit.Node("Slot" + (i + 1), root, new Vector2(150, 150), Slots[i] * flip));
        map.levelTemplate = levelTemplate;

        var banner = UiKit.Image(root, "Banner", ArtNames.PanelHeader, new Color(0.98f, 0.6f, 0.2f), BannerSize, BannerPosition).SceneObject;
        var label = UiKit.Label(banner, "Title", title, TitleFontSize, Color.White, TitleBox, outline: 5f);
        UiKit.FitOnOneLine(label, EngineLoop.Current?.DrawList.Measurer ?? new FixedTextMeasurer());
        return root;
    }

    public static SceneObject StoryStep(int id, string title, string text, StepScene scene)
    {
        var root = UiKit.Node("StoryStep" + id, null, StepSize);
        var card = UiKit.Image(root, "Card", ArtNames.PanelPopup, Palette.PanelTint, new Vector2(860, 1060), new Vector2(0, 20)).SceneObject;
        var photo = UiKit.Node("Photo", card, new Vector2(760, 646), new Vector2(0, 150)).AddComponent<Image>();
        photo.sprite = StepPainter.StoryPhoto(scene);
        photo.raycastTarget = false;
        UiKit.Label(card, "Title", title, 74, UiKit.Ink, new Vector2(760, 100), new Vector2(0, -250));
        // The text clips to its own rectangle, which the cut scene grows from the top down.
        var bodyObj = UiKit.Node("Text", card, new Vector2(740, 220), new Vector2(0, -290));
        bodyObj.RectTransform!.pivot = new Vector2(0.5f, 1f);
        bodyObj.AddComponent<RectMask>();
        var body = bodyObj.AddComponent<Text>();
        body.text = text;
        body.fontSize = 46;
        body.alignment = TextAnchor.UpperCenter;
        body.color = UiKit.Ink.WithAlpha(0.85f);
        root.AddComponent<CutScene>().text = body;
        card.LocalRotation = new Vector3(0, 0, id % 2 == 0 ? 1.5f : -1.5f);
        root.AddComponent<ScenarioStepStory>();
        return root;
    }
}
