/*
 * Holds a light's settings as plain data; a new one starts directional and white.
 */
namespace Gatewatch.Platform;

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind type = LightKind.Directional;
    public float intensity = 1f;
    public Color color = Color.White;
    [ValueRange(0, 1e6)] public float range = 10f;
}
