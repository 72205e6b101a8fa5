/*
 * Paints one frame of the scene with raylib. Draw picks the camera, sets the light, then splits
 * the renderers into three passes: solid ones go straight to DrawRenderer, see-through ones wait
 * in late, and full-view covers wait in overlay until the head-up display is done. Figures,
 * effects and widgets are called at fixed points in between. InView and Motion read the frame's
 * time and view from fields that Draw must fill first. Culling works in game axes; X is flipped
 * only on the way to raylib, by Mirror for points and by DrawMesh for meshes.
 */
using System.Numerics;
using Raylib_cs;
using GColor = Gatewatch.Platform.Color;
using GCamera = Gatewatch.Platform.Camera;
using GLight = Gatewatch.Platform.Light;
using GRenderer = Gatewatch.Platform.Renderer;
using Transform = Gatewatch.Platform.Transform;
using Animator = Gatewatch.Platform.Animator;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// Draws every active renderer from the scene's camera with one directional light, ambient
/// light and soft fog. The game's world has +X to the right of +Z (forward); Raylib's is
/// mirrored, so everything passes through one X flip.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1, 1, 1);
    private readonly Mesh box, sphere, cylinder, plane;
    /// <summary>
    /// One material serves all renderers drawn here; DrawRenderer overwrites its colour and the
    /// emission and unlit uniforms before each draw.
    /// </summary>
    private Raylib_cs.Material material;
    private readonly Shader shader;
    private readonly int locLightDir, locLightColor, locAmbient, locFogColor, locFogDensity, locViewPos, locEmission, locUnlit;
    private readonly List<GRenderer> renderers = new();
    private readonly List<GRenderer> late = new();
    private readonly List<GRenderer> overlay = new();

    /// <summary>
    /// Queues from here up cover the whole view, read-outs included (the screen fade): they are
    /// drawn after the head-up display and through anything nearer than themselves, such as
    /// the sword in the hand.
    /// </summary>
    public const int OverlayQueue = 4000;
    private readonly List<GCamera> cameras = new();
    private readonly List<GLight> lights = new();
    public WidgetDrawer? Widgets { get; set; }
    /// <summary>The animated figures, each drawn in one call of its own.</summary>
    public FigureDrawer Figures { get; } = new();
    /// <summary>Chips, sparks, flashes, health bars and the red edge of the fight.</summary>
    public CombatEffects Effects { get; } = new();
    /// <summary>
    /// Filled by ShapeMesh on first use and released in Dispose.
    /// </summary>
    private readonly Dictionary<Shape, Mesh> shapeMeshes = new();

    /// <summary>
    /// matModel already contains the X flip, so fragPos is in mirrored space; the light direction
    /// and eye position must be mirrored too before they are compared with it. matNormal keeps
    /// normals perpendicular under uneven scaling.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With unlit at 1 the plain colour is used and both light and emission drop out, but fog still
    /// applies. Fog grows with the square of distance inside the exponent: at density 0.008, 50
    /// units away gives 1 - exp(-0.16), about 15 percent, and 125 units about 63 percent. Alpha
    /// comes from the material colour alone.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec4 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = mix(colDiffuse.rgb * (ambient + lightColor * diffuse) + emission.rgb, colDiffuse.rgb, unlit);
            float dist = length(viewPos - fragPos);
            float fog = 1.0 - exp(-pow(dist * fogDensity, 2.0));
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Needs an open window, since meshes and shader go to the graphics card here. The basic meshes
    /// are one unit across, so a transform's scale is directly the drawn size. The uniform names
    /// must match those in FragmentShader.
    /// </summary>
    public SceneDrawer()
    {
        box = Raylib.GenMeshCube(1, 1, 1);
        sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1, 24);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
    }

    /// <summary>
    /// The camera to draw from: the enabled camera of the highest depth (the rig's eye over
    /// the scene's camera). The sky is the lowest-depth camera that clears to a colour.
    /// </summary>
    public GCamera? ViewCamera(Engine engine)
    {
        // Sky reads this list without refilling it, so ViewCamera has to run first in each frame.
        cameras.Clear();
        engine.FindObjectsOfType(cameras);
        GCamera? best = null;
        foreach (var c in cameras)
            if (c.enabled && (best is null || c.depth > best.depth)) best = c;
        return best;
    }

    public GColor Sky(Engine engine)
    {
        // A skybox camera competes here as well; if it has the lowest depth, or no camera clears
        // at all, the fixed pale blue is returned instead of a background colour.
        GCamera? lowest = null;
        foreach (var c in cameras)
            if (c.enabled && c.clearFlags is CameraClear.SolidColor or CameraClear.Skybox && (lowest is null || c.depth < lowest.depth)) lowest = c;
        return lowest is { clearFlags: CameraClear.SolidColor } ? lowest.backgroundColor : new GColor(0.45f, 0.6f, 0.8f);
    }

    public void Draw(Engine engine)
    {
        var cam = ViewCamera(engine);
        var sky = Sky(engine);
        Raylib.ClearBackground(ToRay(sky));
        if (cam is null) return;

        var eye = cam.transform.position;
        var rot = cam.transform.rotation;
        var camera = new Camera3D
        {
            Position = Mirror(eye),
            Target = Mirror(eye + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = Mirror(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        SetLight(engine, sky, eye);
        Figures.Prepare(engine);
        Widgets?.Prepare(engine);
        Raylib.BeginMode3D(camera);
        // The X flip reverses the winding of the triangles, so culling would discard the sides
        // that face the viewer. It also lets flat shapes show from both sides.
        Rlgl.DisableBackfaceCulling();
        renderers.Clear();
        late.Clear();
        overlay.Clear();
        engine.FindObjectsOfType(renderers);
        // These four fields are set before the loop because InView and Motion depend on them.
        frameTime = engine.Time.PreciseTime;
        viewPos = eye;
        viewDir = Vector3.Transform(Vector3.UnitZ, rot);
        // Half the vertical field of view is widened for a 16:9 window, plus 12 degrees of margin:
        // 60 gives 30 * 16 / 9 + 12, about 65 degrees, with a cosine near 0.417. The cap of 89
        // keeps the cosine positive.
        cosHalfView = MathF.Cos(MathF.Min(89f, cam.fieldOfView * 0.5f * 16f / 9f + 12f) * MathUtil.Deg2Rad);
        foreach (var r in renderers)
        {
            if (!r.enabled || Figures.Owns(r) || !InView(r)) continue;
            // Tested before the see-through case, whose limit of 3000 would otherwise catch these
            // queues too.
            if (r.material.renderQueue >= OverlayQueue) { overlay.Add(r); continue; }
            // See-through surfaces (the fade) go after everything else, in queue order.
            if (r.material.renderQueue >= 3000 || r.material.shader == ShaderKind.UnlitTransparent) { late.Add(r); continue; }
            DrawRenderer(r);
        }
        Figures.Draw(eye, viewDir, cosHalfView);
        Effects.Update(engine);
        Effects.DrawWorld(frameTime);
        // Raylib collects lines and other immediate shapes in a batch; flushing it here puts them
        // on screen before what follows.
        Rlgl.DrawRenderBatchActive();
        DrawTeleportArcs(engine);
        Widgets?.DrawWorld(engine, eye);
        // Only the queue decides the order, not the distance, and List.Sort does not keep equal
        // entries in place, so surfaces that must stack in a set order need different queues.
        if (late.Count > 1) late.Sort(static (a, b) => a.material.renderQueue.CompareTo(b.material.renderQueue));
        foreach (var r in late) DrawRenderer(r);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Widgets?.DrawHud(engine);
        Effects.DrawScreen(camera, eye, rot, frameTime);
        if (overlay.Count == 0) return;
        if (overlay.Count > 1) overlay.Sort(static (a, b) => a.material.renderQueue.CompareTo(b.material.renderQueue));
        Raylib.BeginMode3D(camera);
        // The depth buffer still holds the scene, so with the test on, anything nearer than the
        // cover would show through it.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in overlay) DrawRenderer(r);
        // Batched shapes take the render state in force when they are flushed, so this comes
        // before the depth test returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    private void SetLight(Engine engine, GColor sky, Vector3 eye)
    {
        // Used when no enabled directional light is found; otherwise the first one found replaces
        // both values and the rest are ignored.
        var dir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        var color = new Vector3(1f, 1f, 1f);
        lights.Clear();
        engine.FindObjectsOfType(lights);
        foreach (var l in lights)
        {
            if (!l.enabled || l.type != LightKind.Directional) continue;
            dir = l.transform.forward;
            color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            break;
        }
        SetVec3(locLightDir, Mirror(dir));
        SetVec3(locLightColor, color * 0.75f);
        // Ambient light takes a tint from the sky: a white sky gives 0.5 per channel, a black one
        // 0.35. Fog uses the sky colour itself, so distant shapes fade into the background.
        SetVec3(locAmbient, new Vector3(0.35f) + new Vector3(sky.r, sky.g, sky.b) * 0.15f);
        SetVec3(locFogColor, new Vector3(sky.r, sky.g, sky.b));
        SetFloat(locFogDensity, 0.008f);
        SetVec3(locViewPos, Mirror(eye));
        // The figures have a light setup of their own; these values must match the ones above or
        // figures and scenery will be lit differently.
        Figures.SetLight(Mirror(dir), color * 0.75f, new Vector3(0.35f) + new Vector3(sky.r, sky.g, sky.b) * 0.15f,
            new Vector3(sky.r, sky.g, sky.b), 0.008f, Mirror(eye));
    }

    private double frameTime;
    private Vector3 viewPos, viewDir;
    private float cosHalfView;
    private readonly List<Gatewatch.Game.TeleportAim> aims = new();

    /// <summary>Whether a shape can be on screen: not behind the eye and not far outside the view cone.</summary>
    private bool InView(GRenderer r)
    {
        if (r.material.shader == ShaderKind.UnlitTransparent) return true;
        var t = r.transform;
        var s = Vector3.Abs(t.lossyScale);
        // The radius must enclose the shape at any rotation: a unit box reaches 0.866 from its
        // centre, a capsule 1.
        float radius = MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * (r.shape == Shape.Capsule ? 1.2f : 0.9f);
        var to = t.position - viewPos;
        float d = to.Length();
        if (d <= radius) return true;
        float along = Vector3.Dot(to, viewDir);
        if (along < -radius) return false;
        // Inside the cone widened by the shape's own size.
        float cos = along / d;
        float slack = radius / d;
        // Dividing the radius by the distance loosens the limit for large or near shapes. With a
        // limit of 0.417, radius 1.8 at distance 10 lowers it to 0.237, or about 76 degrees off
        // the view direction instead of 65.
        return cos + slack >= cosHalfView;
    }

    /// <summary>
    /// Simple motion for the animation parameters the game sets: a flinch after "hit", a rise
    /// from the ground while "isSpawned" is new, a bigger stance for "isBoss".
    /// </summary>
    private bool Motion(Transform t, out Matrix4x4 extra)
    {
        extra = Matrix4x4.Identity;
        Animator? anim = null;
        // The nearest animator at or above the part decides, so all parts beneath it share one
        // motion.
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Animator>() is { } a) { anim = a; break; }
        // Figures with clips of their own move their joints in the simulation.
        if (anim is null || anim.controller is not null) return false;
        var root = anim.transform;
        var m = Matrix4x4.Identity;
        bool any = false;
        if (anim.TriggerTime("hit") is { } hit && frameTime - hit < 0.3)
        {
            // Fades from 1 to 0 over 0.3 seconds; halfway, the tilt is 0.175 radians and the push
            // back 0.04.
            float k = (float)(1 - (frameTime - hit) / 0.3);
            m *= Matrix4x4.CreateRotationX(-0.35f * k) * Matrix4x4.CreateTranslation(0, 0, -0.08f * k);
            any = true;
        }
        if (anim.GetBool("isBoss"))
        {
            m *= Matrix4x4.CreateScale(1.1f);
            any = true;
        }
        if (anim.TriggerTime("isSpawned") is { } born && frameTime - born < 1.0)
        {
            // Starts 1.8 units down in the animator's own space and climbs evenly: 0.9 down after
            // half a second.
            m *= Matrix4x4.CreateTranslation(0, -1.8f * (float)(1 - (frameTime - born)), 0);
            any = true;
        }
        if (!any) return false;
        var rootWorld = root.localToWorldMatrix;
        Matrix4x4.Invert(rootWorld, out var inv);
        // Goes into the animator's space, applies the motion there and comes back, so parts turn
        // about the figure's origin rather than their own. The caller multiplies it after the
        // part's world matrix.
        extra = inv * m * rootWorld;
        return true;
    }

    private void DrawTeleportArcs(Engine engine)
    {
        aims.Clear();
        engine.FindObjectsOfType(aims);
        foreach (var a in aims)
        {
            // A line needs two points; five points give four segments.
            if (a.arcCount < 2) continue;
            var colour = a.onGround ? new Raylib_cs.Color(80, 200, 255, 255) : new Raylib_cs.Color(255, 90, 60, 255);
            for (int i = 1; i < a.arcCount; i++) Raylib.DrawLine3D(Mirror(a.arc[i - 1]), Mirror(a.arc[i]), colour);
        }
    }

    private unsafe void DrawRenderer(GRenderer r)
    {
        var world = r.transform.localToWorldMatrix;
        if (Motion(r.transform, out var extra)) world *= extra;
        var mat = r.material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(mat.color);
        SetVec4(locEmission, mat.emission.ToVector4());
        SetFloat(locUnlit, mat.shader == ShaderKind.Lit ? 0f : 1f);
        switch (r.shape)
        {
            case Shape.Box: DrawMesh(box, world); break;
            case Shape.Sphere: DrawMesh(sphere, world); break;
            // Raylib's cylinder stands on its base at y = 0, so it is lowered by half its height
            // to centre it.
            case Shape.Cylinder: DrawMesh(cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world); break;
            case Shape.Plane: DrawMesh(plane, world); break;
            // The plane lies flat facing up; this turn stands it upright, facing -Z.
            case Shape.Quad: DrawMesh(plane, Matrix4x4.CreateRotationX(-MathF.PI / 2) * world); break;
            case Shape.Capsule:
                // One wide and two tall: a unit cylinder between two half-unit spheres.
                DrawMesh(cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world);
                DrawMesh(sphere, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world);
                DrawMesh(sphere, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world);
                break;
            default: DrawMesh(ShapeMesh(r.shape), world); break;
        }
    }

    /// <summary>The shared mesh of one of the shaped parts (cones, tori, blades …), made on first use.</summary>
    private Mesh ShapeMesh(Shape shape)
    {
        if (shapeMeshes.TryGetValue(shape, out var m)) return m;
        var g = ShapeMeshes.Of(shape);
        // The vertices are not indexed: each three in a row form a triangle, so 36 positions make
        // 12.
        m = new Mesh(g.positions.Length, g.positions.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        g.positions.CopyTo(m.VerticesAs<Vector3>());
        g.normals.CopyTo(m.NormalsAs<Vector3>());
        Raylib.UploadMesh(ref m, false);
        // Mesh is a struct and UploadMesh writes the buffer ids into it, so the copy must be
        // stored after the upload.
        shapeMeshes[shape] = m;
        return m;
    }

    /// <summary>
    /// The flip comes last, in world space, so it mirrors the placed shape. System.Numerics
    /// multiplies row vectors and raylib column vectors, hence the transpose.
    /// </summary>
    private void DrawMesh(Mesh mesh, Matrix4x4 world)
        => Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world * Flip));

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Channels are clamped, then cut down to whole bytes: 0.5 becomes 127, and 1.7 becomes 255.
    /// </summary>
    public static Raylib_cs.Color ToRay(GColor c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255),
        (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    private unsafe void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    private unsafe void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
    private unsafe void SetFloat(int loc, float v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);

    /// <summary>
    /// Must run while the window is still open, because the unload calls need its graphics context.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        foreach (var m in shapeMeshes.Values) Raylib.UnloadMesh(m);
        Figures.Dispose();
        Raylib.UnloadShader(shader);
    }
}
