using System.Collections;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// The component on the root of every popup template. Fires <see cref="onOpen"/> on its first
/// frame and <see cref="onClose"/> when it closes; plays the animator's "Close" state (if it has an
/// animator) before it destroys itself.
/// </summary>
public class Popup : Component
{
    /// <summary>Seconds the "Close" state plays before the popup is destroyed.</summary>
    public const float CloseAnimationSeconds = 0.5f;

    /// <summary>The scene that opened it; null for a popup placed in a scene by hand.</summary>
    public BaseScene? parentScene;
    public Animator? animator;

    public event Action? onOpen;
    public event Action? onClose;

    /// <summary>
    /// Creation hook: finds the popup's animator. Template builders add the <see cref="Animator"/>
    /// before the popup component, since this runs when the component is added. A popup that
    /// overrides this without calling it has no animator and closes at once.
    /// </summary>
    protected override void Awake() => animator = GetComponent<Animator>();

    /// <summary>First-run hook: fires <see cref="onOpen"/>. Overrides call the base.</summary>
    protected override void Start() => onOpen?.Invoke();

    /// <summary>True from the first <see cref="Close"/> on; buttons of a closing popup do nothing.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>
    /// Closes this popup: off the parent's stacks, then animated out or destroyed at once. Only
    /// the first call counts: a second one would take the popup under it off the stack.
    /// </summary>
    public void Close()
    {
        if (IsClosing) return;
        IsClosing = true;
        onClose?.Invoke();
        if (parentScene != null && SceneObject.Exists(parentScene.SceneObject)) parentScene.ClosePopup();
        if (animator != null)
        {
            animator.Play("Close");
            StartRoutine(DestroyPopup());
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>
    /// What Esc and the scene's "close the top popup" do. A plain popup just closes; a popup
    /// that is a decision overrides this with the choice that leaves it.
    /// </summary>
    public virtual void Dismiss() => Close();

    /// <summary>Lets the closing animation play, then destroys the popup.</summary>
    public virtual IEnumerator DestroyPopup()
    {
        yield return Wait.Seconds(CloseAnimationSeconds);
        SceneObject.Destroy(SceneObject);
    }
}
