/*
 * Builds the start scene in code and supplies the bobbing motion for its decorations. Build
 * creates the HomeScene controller first, then the frame, and hangs the title, buttons and labels
 * on the frame's safe area. Clicks go back to that same controller, which also receives the
 * canvas, the sound and music buttons and the sign-in object. Bobbing then runs by itself: Start
 * records the resting pose and Update sways around it. Build needs a current EngineLoop, because
 * the version label reads its platform.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Content;

/// <summary>The start scene's content: sky, title with bobbing cubes, play and help buttons.</summary>
public static class HomeSceneBuilder
{
    /// <summary>
    /// Doubles as the caption of the help button, so a longer title must still fit that button.
    /// </summary>
    public const string HelpTitle = "How to play";
    public const string HelpText = "Tap a group of two or more touching cubes of one colour to collect them. Big groups leave rockets, dynamite and disco balls!";
    public const string TipsTitle = "Tips";
    public const string TipsText = "Every colour has its own symbol: heart, star, leaf, drop, diamond and circle. Plan ahead: bigger groups make better boosters.";

    public static void Build()
    {
        // The controller comes first: its migration must run before anything else reads the store.
        var controllerObj = new SceneObject("HomeScene");
        var home = controllerObj.AddComponent<HomeScene>();
        var frame = SceneFrames.Build(ArtNames.SkyHome, new Color(0.55f, 0.78f, 0.96f), "home");
        home.canvas = frame.Canvas;
        var safe = frame.Safe;

        // Title block.
        var titleBlock = UiKit.Node("Title", safe, new Vector2(1000, 520), new Vector2(0, 520));
        for (var i = 0; i < 6; i++)
        {
            // Art names count from 1, so i = 0 draws cube_1. The x positions run -375, -225, -75,
            // 75, 225, 375, centred on the title with 20 units between cubes 130 wide.
            var cube = UiKit.Image(titleBlock, $"Cube{i + 1}", $"cube_{i + 1}", Color.White, new Vector2(130, 130), new Vector2(-375 + i * 150, 170));
            var bob = cube.SceneObject.AddComponent<Bobbing>();
            // Each cube is 0.9 radians ahead of the one before. The last is 4.5 ahead, less than a
            // full turn of about 6.28, so no two cubes move in step.
            bob.phase = i * 0.9f;
        }
        UiKit.Label(titleBlock, "Name", "Mosswick", 170, new Color(1f, 0.97f, 0.9f), new Vector2(1000, 200), new Vector2(0, 10), outline: 10f);
        UiKit.Label(titleBlock, "Sub", "CUBES", 120, new Color(1f, 0.83f, 0.3f), new Vector2(1000, 150), new Vector2(0, -150), outline: 9f);
        UiKit.Label(safe, "Tagline", "A puzzle journey across the Americas", 52, Color.White, new Vector2(960, 80), new Vector2(0, 120), outline: 4f);

        var play = UiKit.Button(safe, "PlayButton", ArtNames.ButtonGreen, Palette.GreenTint, "Play", new Vector2(560, 190), new Vector2(0, -220));
        play.onClick.AddListener(home.OnPlayPressed);
        var pulse = play.SceneObject.AddComponent<Bobbing>();
        // With moveAmount 0 the button keeps its place and only breathes between 0.97 and 1.03 of
        // its size, about 2.9 seconds a cycle.
        pulse.scaleAmount = 0.03f; pulse.moveAmount = 0f; pulse.speed = 2.2f;

        var help = UiKit.Button(safe, "HelpButton", ArtNames.ButtonBlue, Palette.BlueTint, HelpTitle, new Vector2(560, 150), new Vector2(0, -430));
        help.onClick.AddListener(home.OnHelpPressed);

        var settings = UiKit.Button(safe, "SettingsButton", ArtNames.ButtonBlue, Palette.BlueTint, "", new Vector2(140, 140), new Vector2(420, 840));
        UiKit.Image(settings.SceneObject, "Icon", ArtNames.IconGear, Color.White, new Vector2(96, 96));
        settings.onClick.AddListener(home.OnSettingsButtonPressed);

        home.soundButton = SwitchButton(safe, "SoundButton", ArtNames.IconSoundOn, new Vector2(-420, 840));
        home.soundButton.onClick.AddListener(home.OnSoundButtonPressed);
        home.musicButton = SwitchButton(safe, "MusicButton", ArtNames.IconMusicOn, new Vector2(-260, 840));
        home.musicButton.onClick.AddListener(home.OnMusicButtonPressed);

        // Shown only where this platform can sign in (the scene decides when it starts).
        var signIn = UiKit.Button(safe, "SignInButton", ArtNames.ButtonBlue, Palette.BlueTint, "Sign in", new Vector2(400, 120), new Vector2(0, -600));
        signIn.onClick.AddListener(home.OnFacebookButtonPressed);
        home.fbButton = signIn.SceneObject;

        // Dark ink: the sky is palest at the bottom, where white would not read.
        UiKit.Label(safe, "Version", "v" + EngineLoop.Current!.Platform.ApplicationVersion, 36, UiKit.Ink.WithAlpha(0.75f), new Vector2(400, 60), new Vector2(0, -880));
    }

    /// <summary>
    /// Returns the button with no click listener: the caller keeps the reference on the controller
    /// and adds its own.
    /// </summary>
    private static AnimatedButton SwitchButton(SceneObject parent, string name, string icon, Vector2 position)
    {
        var button = UiKit.Button(parent, name, ArtNames.ButtonBlue, Palette.BlueTint, "", new Vector2(140, 140), position);
        UiKit.Image(button.SceneObject, "Icon", icon, Color.White, new Vector2(96, 96));
        return button;
    }
}

/// <summary>A gentle float up and down (and breathing scale) for decorations.</summary>
public sealed class Bobbing : Component
{
    /// <summary>
    /// An angle in radians, added after speed is applied, so changing speed does not change the
    /// offset between decorations.
    /// </summary>
    public float phase;
    /// <summary>
    /// Radians per second of game time: 1.6 makes one cycle about 3.9 seconds.
    /// </summary>
    public float speed = 1.6f;
    /// <summary>
    /// Distance to either side of the rest position, so 14 gives 28 units of travel in all.
    /// </summary>
    public float moveAmount = 14f;
    /// <summary>
    /// Fraction of the resting scale; the default 0 leaves the scale untouched.
    /// </summary>
    public float scaleAmount;
    private Vector2 _rest;
    private Vector3 _restScale;
    // Game time spent holding still, left out of the motion so it resumes where it stopped.
    private float _held;

    protected override void Start()
    {
        var rt = SceneObject.RectTransform;
        // Taken once, so the position set before Start is the centre of the motion. While
        // moveAmount is not 0, Update overwrites any later move made by other code.
        _rest = rt?.anchoredPosition ?? Vector2.Zero;
        _restScale = SceneObject.LocalScale;
    }

    protected override void Update()
    {
        if (Decoration.Still)
        {
            // If stillness begins at time 10 and lasts 3 seconds, Time.time - _held is still 10 at
            // time 13, so the sine continues without a jump.
            _held += Time.deltaTime;
            return;
        }
        var t = (Time.time - _held) * speed + phase;
        if (SceneObject.RectTransform is { } rt && moveAmount != 0) rt.anchoredPosition = _rest + new Vector2(0, MathF.Sin(t) * moveAmount);
        // Computed from the resting scale and not from the current one, so rounding never builds
        // up over frames.
        if (scaleAmount != 0) SceneObject.LocalScale = _restScale * (1 + MathF.Sin(t) * scaleAmount);
    }
}
