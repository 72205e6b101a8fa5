using System.Numerics;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// The light of a scene in one frame, as every lit shader takes it: the sun's way and colour,
/// the light from the open sky, the fog into the horizon and where the eye is (all in the
/// window's mirrored axes).
/// </summary>
internal readonly record struct SceneLight(Vector3 Direction, Vector3 Colour, Vector3 Ambient, Vector3 Fog, float FogDensity, Vector3 Eye, Vector3 SkyTint);

/// <summary>Where a shader keeps the values of <see cref="SceneLight"/>; a shader without one of them leaves it out.</summary>
internal sealed class LightUniforms
{
    private readonly Shader shader;
    private readonly int dir, colour, ambient, fog, density, eye, tint;

    public LightUniforms(Shader shader)
    {
        this.shader = shader;
        dir = Raylib.GetShaderLocation(shader, "lightDir");
        colour = Raylib.GetShaderLocation(shader, "lightColor");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        fog = Raylib.GetShaderLocation(shader, "fogColor");
        density = Raylib.GetShaderLocation(shader, "fogDensity");
        eye = Raylib.GetShaderLocation(shader, "viewPos");
        tint = Raylib.GetShaderLocation(shader, "skyTint");
    }

    public void Send(in SceneLight l)
    {
        Set(dir, l.Direction);
        Set(colour, l.Colour);
        Set(ambient, l.Ambient);
        Set(fog, l.Fog);
        Set(eye, l.Eye);
        Set(tint, l.SkyTint);
        if (density >= 0) Set(shader, density, l.FogDensity);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Set(shader, loc, v);
    }

    public static unsafe void Set(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    public static unsafe void Set(Shader shader, int loc, Vector4 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
    public static unsafe void Set(Shader shader, int loc, float v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);
}
