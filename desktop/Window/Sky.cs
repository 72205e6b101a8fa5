using System.Numerics;
using Raylib_cs;
using GColor = Gatewatch.Platform.Color;

namespace Gatewatch.Desktop;

/// <summary>
/// The colours of a scene's sky, worked out from what the scene already says: the camera's
/// background colour (which the scene's sky behaviour may drift through the day) is the sky
/// overhead near the horizon, and the sun light gives the sun's place and tint. A dim sky or a
/// weak light is night: a moon instead of a sun.
/// </summary>
internal readonly record struct SkyLook(Vector3 Zenith, Vector3 Horizon, Vector3 Disc, Vector3 Toward, bool Moon)
{
    private static readonly Vector3 DeepBlue = new(0.16f, 0.3f, 0.66f);

    public static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <param name="lightForward">the way the sun light shines (from the sun toward the ground)</param>
    /// <param name="own">the scene's own sky colours, if it gives any</param>
    public static SkyLook From(GColor background, Vector3 lightForward, Vector3 lightColour, float intensity, Gatewatch.Platform.SkyDome? own = null)
    {
        var bg = new Vector3(Math.Clamp(background.r, 0, 1), Math.Clamp(background.g, 0, 1), Math.Clamp(background.b, 0, 1));
        float lum = Luminance(bg);
        bool moon = own?.night ?? (lum < 0.22f || intensity < 0.45f);
        // Haze thins the colour toward the horizon; overhead the sky deepens toward blue, less so at dusk.
        var horizon = Vector3.Lerp(bg, new Vector3(MathF.Min(1, lum * 1.5f + 0.1f)), moon ? 0.1f : 0.3f);
        var zenith = Vector3.Lerp(bg, DeepBlue * MathF.Min(1.2f, lum * 1.6f + 0.1f), moon ? 0.35f : 0.45f) * 0.92f;
        if (own is not null)
        {
            if (own.horizon.a > 0) horizon = Rgb(own.horizon);
            if (own.zenith.a > 0) zenith = Rgb(own.zenith);
        }
        var toward = lightForward.LengthSquared() > 1e-8f ? -Vector3.Normalize(lightForward) : Vector3.UnitY;
        // A sun under the horizon would never be seen: keep it just above, low in the sky.
        if (toward.Y < 0.08f)
        {
            toward.Y = 0.08f;
            // Sent as a unit direction: both shaders take it as one.
        toward = Vector3.Normalize(toward);
        }
        var disc = moon
            ? new Vector3(0.92f, 0.93f, 0.88f)
            : Vector3.Lerp(new Vector3(1f, 0.97f, 0.88f), Vector3.Clamp(lightColour, Vector3.Zero, Vector3.One), 0.5f);
        return new SkyLook(zenith, horizon, disc, toward, moon);
    }

    private static Vector3 Rgb(GColor c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1));
}

/// <summary>
/// The sky as one dome drawn behind everything: a gradient from the horizon up, the sun (with a
/// glow) or the moon. One mesh, one draw call a frame.
/// </summary>
internal sealed class Sky : IDisposable
{
    private readonly Mesh dome;
    private Raylib_cs.Material material;
    private readonly Shader day, night;
    private readonly int[] dayLocs = new int[5], nightLocs = new int[5];

    // The gradient and the wide glow change slowly across the dome and are worked out at its
    // corners; each pixel only finds where it lies against the sun or moon (and, at night, the stars).
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 disc;
        uniform vec3 toward;
        uniform float moon;
        out vec3 dir;
        out vec3 base;
        void main() {
            vec3 d = normalize(vertexPosition);
            vec3 col = mix(horizon, zenith, pow(max(d.y, 0.0), 0.5));
            // Below the horizon the haze stays (the ground is drawn over it where there is any).
            col = mix(col, horizon * 0.9, clamp(-d.y * 6.0, 0.0, 1.0));
            float c = max(dot(d, toward), 0.0);
            base = col + disc * pow(c, 6.0) * 0.18 * (1.0 - moon);
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        in vec3 dir;
        in vec3 base;
        uniform vec3 disc;
        uniform vec3 toward;
        out vec4 finalColor;
        void main() {
            vec3 d = normalize(dir);
            float c = max(dot(d, toward), 0.0);
        #ifdef NIGHT
            float body = smoothstep(0.99965 - 0.00012, 0.99965 + 0.00004, c);
            vec3 col = base + disc * pow(c, 200.0) * 0.12;
            // A scatter of stars, fixed to the sky's directions.
            vec3 q = floor(d * 260.0);
            float star = fract(sin(dot(q, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            col += vec3(0.75) * step(0.9984, star) * smoothstep(0.04, 0.25, d.y);
            col = mix(col, disc * 0.95, body);
        #else
            float body = smoothstep(0.9994 - 0.00012, 0.9994 + 0.00004, c);
            vec3 col = mix(base + disc * pow(c, 48.0) * 0.45, disc, body);
        #endif
            finalColor = vec4(col, 1.0);
        }
        """;

    public Sky()
    {
        // Rings close enough that the gradient, worked out at the corners, stays smooth at the horizon.
        dome = MakeDome(32, 40, -20f);
        day = Raylib.LoadShaderFromMemory(VertexShader, "#version 330\n" + FragmentShader);
        night = Raylib.LoadShaderFromMemory(VertexShader, "#version 330\n#define NIGHT\n" + FragmentShader);
        Locate(day, dayLocs);
        Locate(night, nightLocs);
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>
    /// The upper sky and a band under the horizon, wound to face the eye at its middle: below the
    /// band the ground always lies in front, and a pixel the world covers still costs a depth test.
    /// </summary>
    private static unsafe Mesh MakeDome(int slices, int rings, float lowestDegrees)
    {
        int perRing = slices + 1;
        int vertices = (rings + 1) * perRing;
        var mesh = new Mesh(vertices, rings * slices * 2);
        mesh.AllocVertices();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        float low = lowestDegrees * MathF.PI / 180f;
        for (int r = 0; r <= rings; r++)
        {
            // Rings are closest together at the horizon, where the gradient turns fastest.
            float t = r / (float)rings;
            float elevation = MathF.PI / 2 - (MathF.PI / 2 - low) * MathF.Sqrt(t);
            for (int s = 0; s <= slices; s++)
            {
                float a = MathF.Tau * s / slices;
                pos[r * perRing + s] = new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(a));
            }
        }
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * perRing + s, b = a + perRing;
                idx[k++] = (ushort)a; idx[k++] = (ushort)(a + 1); idx[k++] = (ushort)b;
                idx[k++] = (ushort)(a + 1); idx[k++] = (ushort)(b + 1); idx[k++] = (ushort)b;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Locate(Shader shader, int[] locs)
    {
        string[] names = { "zenith", "horizon", "disc", "toward", "moon" };
        for (int i = 0; i < names.Length; i++) locs[i] = Raylib.GetShaderLocation(shader, names[i]);
    }

    /// <summary>
    /// Inside the 3D pass, after the solid world: the dome round the eye, beyond everything, so
    /// only the pixels nothing covers are shaded; the depth is left untouched.
    /// </summary>
    /// <param name="eye">the eye in the window's (mirrored) space</param>
    /// <param name="toward">the sun's direction in the window's (mirrored) space</param>
    public unsafe void Draw(SkyLook look, Vector3 eye, Vector3 toward)
    {
        var z = look.Zenith; var h = look.Horizon; var d = look.Disc; float m = look.Moon ? 1f : 0f;
        var shader = look.Moon ? night : day;
        var locs = look.Moon ? nightLocs : dayLocs;
        // Sent as a unit direction: both shaders take it as one.
        toward = Vector3.Normalize(toward);
        Raylib.SetShaderValue(shader, locs[0], &z, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[1], &h, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[2], &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[3], &toward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs[4], &m, ShaderUniformDataType.Float);
        material.Shader = shader;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Just inside the far plane, so no part of the dome is clipped away, and past the far
        // ground's fog, which has reached the horizon's colour long before.
        var world = Matrix4x4.CreateScale(900f) * Matrix4x4.CreateTranslation(eye);
        Raylib.DrawMesh(dome, material, Matrix4x4.Transpose(world));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(dome);
        Raylib.UnloadShader(day);
        Raylib.UnloadShader(night);
    }
}
