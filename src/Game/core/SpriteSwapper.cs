/*
 * Shows one of two sprites on its own object's image, where the sprite itself is the only on/off
 * state kept.
 */
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>A two-state image for on/off buttons (music, sound).</summary>
public class SpriteSwapper : Component
{
    public Sprite? enabledSprite;
    public Sprite? disabledSprite;
    public Image? image;

    /// <summary>
    /// Overwrites any image assigned earlier; if none is found, both methods do nothing.
    /// </summary>
    protected override void Awake() => image = GetComponent<Image>();

    public void SwapSprite()
    {
        if (image == null) return;
        // A sprite other than enabledSprite counts as off, so swapping from it shows
        // enabledSprite.
        image.sprite = image.sprite == enabledSprite ? disabledSprite : enabledSprite;
    }

    public void SetEnabled(bool spriteEnabled)
    {
        if (image == null) return;
        image.sprite = spriteEnabled ? enabledSprite : disabledSprite;
    }
}
