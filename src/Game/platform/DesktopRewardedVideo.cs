using System.Globalization;
using System.Numerics;
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;

namespace Mosswick.Game.Platform;

/// <summary>
/// The desktop's rewarded video: a short advert of our own drawn over the game (cubes dancing
/// around a banner) with a countdown and a skip button. Watching to the end reports Finished,
/// skipping reports Skipped, and an advert torn down by a scene change reports Failed.
/// </summary>
public sealed class DesktopRewardedVideo : IRewardedVideo
{
    public const float DefaultSeconds = 5f;
    /// <summary>Over every popup and the curtain.</summary>
    public const int SortingOrder = 2000;

    public float seconds = DefaultSeconds;

    public event Action<string, ShowResult>? Finished;

    public bool Initialised { get; private set; }
    public string GameId { get; private set; } = "";
    /// <summary>The advert on screen, or null.</summary>
    public AdvertOverlay? Playing { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        Initialised = true;
    }

    public bool IsReady(string placementId) =>
        Initialised && EngineLoop.Current != null && (Playing == null || !SceneObject.Exists(Playing.SceneObject));

    public void Show(string placementId)
    {
        if (!IsReady(placementId)) return;
        Playing = AdvertOverlay.Build(placementId, seconds, OnEnded);
    }

    private void OnEnded(AdvertOverlay overlay, ShowResult result)
    {
        if (Playing == overlay) Playing = null;
        Finished?.Invoke(overlay.placementId, result);
    }
}

/// <summary>
/// The advert on screen: counts down in game time, ends by itself or by its skip button. Esc is
/// its skip too, and no popup under it closes on Esc while it plays.
/// </summary>
public sealed class AdvertOverlay : Component, IEscapeOverlay
{
    public string placementId = "";
    public float remaining;
    public Text? countdownText;
    public AnimatedButton? skipButton;
    public readonly List<SceneObject> dancers = new();

    private Action<AdvertOverlay, ShowResult>? _ended;
    private bool _done;
    private float _age;
    private string? _shown;

    public static AdvertOverlay Build(string placementId, float seconds, Action<AdvertOverlay, ShowResult> ended)
    {
        var root = new SceneObject("AdvertOverlay");
        var rootRect = root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = DesktopRewardedVideo.SortingOrder;
        canvas.sortingLayerName = SortingLayers.UI;
        root.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        rootRect.Stretch();

        var backdrop = UiKit.Stretched("Backdrop", root).AddComponent<Image>();
        backdrop.color = new Color(0.12f, 0.1f, 0.22f, 0.97f);
        backdrop.raycastTarget = true; // the game below takes no taps while the advert plays

        var card = UiKit.Image(root, "Card", ArtNames.PanelPopup, new Color(1f, 0.98f, 0.94f), new Vector2(900, 900), new Vector2(0, 80)).SceneObject;
        UiKit.Image(card, "Header", ArtNames.PanelHeader, new Color(0.55f, 0.35f, 0.9f), new Vector2(840, 150), new Vector2(0, 340));
        UiKit.Label(card, "Title", "Mosswick Cubes", 70, Color.White, new Vector2(800, 130), new Vector2(0, 340), outline: 5f);
        UiKit.Label(card, "Tagline", "Tap the groups, travel the world!", 50, UiKit.Ink, new Vector2(800, 120), new Vector2(0, -330));

        var overlay = root.AddComponent<AdvertOverlay>();
        overlay.placementId = placementId;
        overlay.remaining = seconds;
        overlay._ended = ended;

        string[] cubes = [ArtNames.Cube1, ArtNames.Cube2, ArtNames.Cube3, ArtNames.Cube4, ArtNames.Cube5, ArtNames.Cube6];
        for (var i = 0; i < cubes.Length; i++)
        {
            var cube = UiKit.Image(card, "Dancer" + i, cubes[i], Palette.Cube(i + 1), new Vector2(150, 150)).SceneObject;
            overlay.dancers.Add(cube);
        }

        overlay.countdownText = UiKit.Label(root, "Countdown", "", 60, Color.White, new Vector2(800, 100), new Vector2(0, -560), outline: 4f);
        overlay.skipButton = UiKit.Button(root, "SkipButton", ArtNames.ButtonGrey, new Color(0.6f, 0.6f, 0.65f), "Skip", new Vector2(300, 120), new Vector2(0, -720), overlay.Skip);
        overlay.Place();
        return overlay;
    }

    protected override void Update()
    {
        if (_done) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Skip();
            return;
        }
        _age += Time.deltaTime;
        remaining -= Time.deltaTime;
        Place();
        if (remaining <= 0f) End(ShowResult.Finished);
    }

    /// <summary>The cubes circle the card and bob; the countdown shows whole seconds left.</summary>
    private void Place()
    {
        for (var i = 0; i < dancers.Count; i++)
        {
            var angle = _age * 1.6f + i * MathF.Tau / dancers.Count;
            var bob = MathF.Sin(_age * 6f + i) * 25f;
            var rt = dancers[i].RectTransform!;
            rt.anchoredPosition = new Vector2(MathF.Cos(angle) * 260f, MathF.Sin(angle) * 200f + bob);
            dancers[i].LocalRotation = new Vector3(0, 0, MathF.Sin(_age * 4f + i) * 15f);
        }
        var left = Math.Max(0, (int)MathF.Ceiling(remaining));
        var text = string.Format(CultureInfo.InvariantCulture, "Reward in {0}", left);
        if (text != _shown && countdownText != null) countdownText.text = _shown = text;
    }

    public void Skip() => End(ShowResult.Skipped);

    private void End(ShowResult result)
    {
        if (_done) return;
        _done = true;
        SceneObject.Destroy(SceneObject);
        _ended?.Invoke(this, result);
    }

    // Gone without an ending (a scene load took it): the advert failed.
    protected override void OnDestroy()
    {
        if (_done) return;
        _done = true;
        _ended?.Invoke(this, ShowResult.Failed);
    }
}
