using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.UI;

/// <summary>The player's portrait on the map, standing at the current level; it can bob gently.</summary>
public class LevelAvatar : Component
{
    public Sprite? girlAvatarSprite;
    public Sprite? boyAvatarSprite;
    public Image? avatarImage;
    public bool floating;
    /// <summary>Seconds of floating so far (it runs at twice game time).</summary>
    public float runningTime;
    /// <summary>
    /// Vertical step per frame is sin(...) times this. 0.002 suits world units; a template in
    /// canvas units scales it by the pixels per unit.
    /// </summary>
    public float floatAmplitude = 0.002f;

    // The template sets the pictures after adding the component, so they are read on the first frame.
    protected override void Start() => ShowAvatar();

    /// <summary>The girl for avatar_selected 0, the boy otherwise.</summary>
    public void ShowAvatar()
    {
        if (avatarImage == null) return;
        var sprite = StoredKeys.AvatarSelected.Get() == 0 ? girlAvatarSprite : boyAvatarSprite;
        if (sprite != null) avatarImage.sprite = sprite;
    }

    public void StartFloatingAnimation() => floating = true;

    protected override void Update()
    {
        if (!floating || Decoration.Still) return;
        var dt = Time.deltaTime;
        var p = SceneObject.Position;
        p.Y += MathF.Sin(runningTime + dt) * floatAmplitude;
        SceneObject.Position = p;
        runningTime += dt * 2f;
    }
}
