/*
 * Clamps a number to its range and shows it through the fill rectangle's right anchor, on Start
 * and on every assignment.
 */
using System.Numerics;

namespace Mosswick.Engine;

/// <summary>A horizontal slider: positions its fill rectangle by value.</summary>
public sealed class Slider : Component
{
    public float minValue, maxValue = 1f;
    private float _value;
    public RectTransform? fillRect;
    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, minValue, maxValue);
            // An unchanged value raises no event, yet the fill is redone, which picks up a changed
            // range.
            if (v == _value) { Apply(); return; }
            _value = v;
            Apply();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>
    /// Range 2 to 6 with value 3 gives 0.25.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    private void Apply()
    {
        if (fillRect == null) return;
        fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
        fillRect.anchorMax = new Vector2(normalizedValue, fillRect.anchorMax.Y);
    }

    protected internal override void Start() => Apply();
}
