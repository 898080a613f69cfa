using System.Collections;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// The button used throughout the UI: a click sets the "Pressed" trigger on its animator and fires
/// <see cref="onClick"/> a tenth of a second later, so the press is seen before anything happens.
/// Clicks that arrive meanwhile are ignored.
/// </summary>
public class AnimatedButton : Component, IPointerClickHandler
{
    public const float ClickDelaySeconds = 0.1f;

    public bool interactable = true;
    public UiEvent m_onClick = new();
    public Animator? animator;
    /// <summary>True from an accepted click until its handlers have run.</summary>
    public bool processingPress;

    public UiEvent onClick
    {
        get => m_onClick;
        set => m_onClick = value ?? new UiEvent();
    }

    protected override void Start() => animator = GetComponent<Animator>();

    /// <summary>The engine only delivers primary-button clicks here.</summary>
    public void OnPointerClick()
    {
        if (!interactable || processingPress) return;
        // A hidden button takes no click; marking it busy here would lock it once shown again.
        if (!SceneObject.ActiveInHierarchy) return;
        processingPress = true;
        animator?.SetTrigger("Pressed");
        StartRoutine(FireAfterDelay());
    }

    private IEnumerator FireAfterDelay()
    {
        yield return Wait.Seconds(ClickDelaySeconds);
        // A handler that throws must not leave the button dead for good.
        try { m_onClick.Invoke(); }
        finally { processingPress = false; }
    }

    // The delayed click dies with a disabled object; don't leave the button locked for its return.
    protected override void OnDisable() => processingPress = false;
}
