namespace Gatewatch.Platform;

/// <summary>A value shown between a minimum and a maximum (the experience bar).</summary>
public sealed class Bar : Component
{
    public float minValue;
    public float maxValue = 1f;
    private float current;
    public Color fillColor = Color.Green;
    public Color backColor = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Always kept within minimum and maximum.</summary>
    [SceneField]
    public float value
    {
        get => Math.Clamp(current, minValue, Math.Max(minValue, maxValue));
        set => current = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
    }

    public float normalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
}
