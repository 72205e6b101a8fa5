/*
 * Stores view settings as plain fields; ValueRange is an attribute, so assigning a field in code
 * neither clamps nor rejects the value.
 */
namespace Gatewatch.Platform;

public enum CameraClear { Skybox, SolidColor, Depth, Nothing }

public sealed class Camera : Component
{
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear clearFlags = CameraClear.Skybox;
    [ValueRange(1, 179)] public float fieldOfView = 60f;
    [ValueRange(0.0001, 1e6)] public float nearClipPlane = 0.05f;
    [ValueRange(0.001, 1e6)] public float farClipPlane = 500f;
    public int depth;
}
