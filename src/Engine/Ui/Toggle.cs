namespace Mosswick.Engine;

/// <summary>An on/off switch: a click flips it and shows or hides its graphic.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn = true;
    public SceneObject? graphic;
    public bool interactable = true;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { graphic?.SetActive(value); return; }
            _isOn = value;
            graphic?.SetActive(value);
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without firing the event (loading saved switches).</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; graphic?.SetActive(value); }

    public void OnPointerClick()
    {
        if (interactable) isOn = !isOn;
    }
}
