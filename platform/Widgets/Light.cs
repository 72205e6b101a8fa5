/*
 * Holds a light's settings as plain data; a new one is directional, white, at intensity 1.
 */
namespace Gatewatch.Platform;

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    [Setting] public LightKind type = LightKind.Directional;
    [Setting] public float intensity = 1f;
    [Setting] public Color color = Color.White;
    [Setting] [ValueRange(0, 1e6)] public float range = 10f;
}
