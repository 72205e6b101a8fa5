namespace Gatewatch.Platform;

/// <summary>A value shown between a minimum and a maximum (the experience bar).</summary>
public sealed class Bar : Component
{
    [Setting] public float minValue;
    [Setting] public float maxValue = 1f;
    private float current;
    [Setting] public Color fillColor = Color.Green;
    [Setting] public Color backColor = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Always kept within minimum and maximum.</summary>
    [SceneField]
    [Setting] public float value
    {
        get => Math.Clamp(current, minValue, Math.Max(minValue, maxValue));
        set => current = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
    }

    public float normalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
}
