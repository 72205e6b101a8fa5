using System.Globalization;

namespace Gatewatch.Platform;

/// <summary>
/// The values a serialized number may take in content, ends included. On a list or array
/// field it holds for every element; on a vector, for every component. The content checker
/// reports a value outside it at the line that sets it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute : Attribute
{
    public ValueRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>
    /// The bound for numbers whose field declares none. No distance, time or speed in the game
    /// comes near it, and it keeps an absurd value (1e30) from reaching the physics or a sum.
    /// </summary>
    public static readonly ValueRangeAttribute Default = new(-1e6, 1e6);

    public bool Holds(double v) => v >= Min && v <= Max;

    public override string ToString()
        => $"from {Min.ToString("G", CultureInfo.InvariantCulture)} to {Max.ToString("G", CultureInfo.InvariantCulture)}";
}
