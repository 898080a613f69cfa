namespace Mosswick.Engine;

/// <summary>An on/off switch: a click flips it and shows or hides its graphic.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn = true;
    /// <summary>Shown while on.</summary>
    public SceneObject? graphic;
    /// <summary>Shown while off, optional: what the "on" graphic would not cover.</summary>
    public SceneObject? offGraphic;
    public bool interactable = true;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { Show(value); return; }
            _isOn = value;
            Show(value);
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without firing the event (loading saved switches).</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Show(value); }

    private void Show(bool on)
    {
        graphic?.SetActive(on);
        offGraphic?.SetActive(!on);
    }

    public void OnPointerClick()
    {
        if (interactable) isOn = !isOn;
    }
}
