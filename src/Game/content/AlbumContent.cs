using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Scenario;

namespace Mosswick.Game.Content;

/// <summary>
/// The album's photos: one for every step of the journey, painted like the story cards, each with
/// a caption. A photo counts as collected once the story has moved past its step.
/// </summary>
public static class AlbumContent
{
    public sealed record Photo(int Step, StepScene Scene, string Caption);

    public static readonly IReadOnlyList<Photo> Photos =
    [
        new(1, StepScene.BusStation, "The bus station"),
        new(2, StepScene.Texas, "Texas roads"),
        new(3, StepScene.Oklahoma, "Oklahoma wheat"),
        new(10, StepScene.Border, "Hello, Canada!"),
        new(11, StepScene.Ottawa, "Ottawa streets"),
        new(12, StepScene.Capital, "Parliament Hill"),
        new(13, StepScene.Nature, "Canadian lakes"),
        new(14, StepScene.WildNorth, "The wild north"),
        new(15, StepScene.Vancouver, "Vancouver bay"),
        new(16, StepScene.ToMexico, "Down the Pacific coast"),
        new(17, StepScene.Mexico, "Sunny Mexico"),
        new(23, StepScene.MexicoCity, "Mexico City"),
    ];

    public static readonly Vector2 PhotoSize = new(360, 380);

    /// <summary>The catalogue the map's loader hands to the manager.</summary>
    public static List<Loader.MemoriesData> Catalogue()
    {
        var list = new List<Loader.MemoriesData>();
        for (var i = 0; i < Photos.Count; i++)
        {
            var photo = Photos[i];
            var tilt = i % 2 == 0 ? -2.5f : 2.5f;
            list.Add(new Loader.MemoriesData(i + 1, () => PhotoCard(photo, tilt), photo.Step));
        }
        return list;
    }

    /// <summary>A snapshot with a white border and its caption underneath.</summary>
    public static SceneObject PhotoCard(Photo photo, float tilt)
    {
        var card = UiKit.Node("Photo" + photo.Step, null, PhotoSize);
        var frame = card.AddComponent<Image>();
        UiKit.SetArt(frame, ArtNames.PanelPopup, new Color(1f, 1f, 1f));
        frame.raycastTarget = false;
        var picture = UiKit.Node("Picture", card, new Vector2(320, 272), new Vector2(0, 34)).AddComponent<Image>();
        picture.sprite = StepPainter.StoryPhoto(photo.Scene);
        picture.raycastTarget = false;
        var caption = UiKit.Label(card, "Caption", photo.Caption, 36, UiKit.Ink, new Vector2(330, 60), new Vector2(0, -150));
        // A long caption is drawn smaller, never wrapped out of the frame's white border.
        UiKit.FitOnOneLine(caption, EngineLoop.Current?.DrawList.Measurer ?? new FixedTextMeasurer(), 26f);
        card.LocalRotation = new Vector3(0, 0, tilt);
        return card;
    }
}
