using System.Numerics;

namespace Gatewatch.Desktop;

/// <summary>What the camera can see, in the game's axes: a sphere wholly outside any side is left undrawn.</summary>
internal struct ViewFrustum
{
    private Vector3 eye, forward, right, up;
    private float cosV, sinV, cosH, sinH, far;

    public ViewFrustum(Vector3 eye, Quaternion rotation, float fovYDegrees, float aspect, float far)
    {
        this.eye = eye;
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        float v = fovYDegrees * 0.5f * MathF.PI / 180f;
        float h = MathF.Atan(MathF.Tan(v) * aspect);
        cosV = MathF.Cos(v); sinV = MathF.Sin(v);
        cosH = MathF.Cos(h); sinH = MathF.Sin(h);
        this.far = far;
    }

    public readonly Vector3 Eye => eye;

    public readonly bool Sees(Vector3 centre, float radius)
    {
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z < -radius || z > far + radius) return false;
        // Distance outside each side plane through the eye.
        float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
        if (y * cosV - z * sinV > radius) return false;
        if (x * cosH - z * sinH > radius) return false;
        return true;
    }
}
