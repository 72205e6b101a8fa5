/*
 * Holds view settings as plain data; nothing here computes or checks them.
 */
namespace Gatewatch.Platform;

public enum CameraClear { Skybox, SolidColor, Depth, Nothing }

public sealed class Camera : Component
{
    [Setting] public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [Setting] public CameraClear clearFlags = CameraClear.Skybox;
    /// <summary>
    /// The range stops short of 0 and 180 degrees, where a perspective projection degenerates.
    /// </summary>
    [Setting] [ValueRange(1, 179)] public float fieldOfView = 60f;
    [Setting] [ValueRange(0.0001, 1e6)] public float nearClipPlane = 0.05f;
    [Setting] [ValueRange(0.001, 1e6)] public float farClipPlane = 500f;
    [Setting] public int depth;
}
