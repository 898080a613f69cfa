using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Content;

namespace Mosswick.Game.UI;

/// <summary>
/// A thin strip along the bottom edge of every scene while progress cannot reach the disk ("Progress
/// cannot be saved: the disk is full"). It stays as long as the reason does and goes once a save
/// works again; it takes no clicks. It rides on the curtain's canvas, which lives for the run.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Prefix = "Progress cannot be saved: ";
    public const float Height = 60f;

    public SceneObject? strip;
    public Text? label;

    // The store's reason as last shown; the store keeps one string per reason, so this is a reference check.
    private string? _shown;

    /// <summary>The text shown now, or null while saves work.</summary>
    public string? ShownText => strip is { ActiveSelf: true } ? label?.text : null;

    public static SaveNotice Build(SceneObject canvasRoot)
    {
        var root = UiKit.Stretched("SaveNotice", canvasRoot);
        var notice = root.AddComponent<SaveNotice>();
        var band = new SceneObject("Strip", root);
        var rt = band.AddComponent<RectTransform>();
        // The bottom edge: the top holds the HUD's buttons and the goal row.
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0f, Height);
        var back = band.AddComponent<Image>();
        back.color = new Color(0.55f, 0.1f, 0.12f, 0.9f);
        back.raycastTarget = false;
        var text = UiKit.Label(band, "Text", "", 28f, Color.White, Vector2.Zero);
        text.SceneObject.RectTransform!.Stretch();
        text.SceneObject.RectTransform!.sizeDelta = new Vector2(-40f, -4f);
        notice.strip = band;
        notice.label = text;
        band.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        var problem = (SceneObject.Loop.Store as ISaveStatus)?.SaveProblem;
        if (ReferenceEquals(problem, _shown)) return;
        _shown = problem;
        if (problem != null && label != null) label.text = Prefix + problem;
        strip?.SetActive(problem != null);
        if (problem != null) DebugLog.Warning("settings: told the player: " + Prefix + problem);
    }
}
