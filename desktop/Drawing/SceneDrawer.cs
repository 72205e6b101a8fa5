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
/// light and soft fog that fades into the sky's horizon, each surface patterned by what it is
/// made of (see <see cref="Textures"/>). The game's world has +X to the right of +Z (forward);
/// Raylib's is mirrored, so everything passes through one X flip.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1, 1, 1);
    private readonly Mesh box, sphere, cylinder, plane;
    private Raylib_cs.Material material;
    private readonly Texture2D defaultTexture;
    private readonly Shader shader;
    private readonly int locEmission, locUnlit, locDetail, locTiling;
    private readonly LightUniforms worldLight, batchLight;
    private readonly Textures textures = new();
    private readonly Sky sky = new();
    private readonly Shadows shadows = new();
    private SkyLook look;
    private readonly List<GRenderer> renderers = new();
    private readonly List<GRenderer> late = new();
    private readonly List<GRenderer> overlay = new();

    /// <summary>
    /// Queues from here up cover the whole view, read-outs included (the screen fade): they are
    /// drawn after the head-up display and through anything nearer than themselves, such as
    /// the sword in the hand.
    /// </summary>
    public const int OverlayQueue = 4000;
    private readonly List<GLight> lights = new();
    private WidgetDrawer? widgets;
    public WidgetDrawer? Widgets
    {
        get => widgets;
        set
        {
            widgets = value;
            if (value is not null) value.ArrowSprite = textures.Arrow;
        }
    }
    /// <summary>The animated figures, each drawn in one call of its own.</summary>
    public FigureDrawer Figures { get; } = new();
    /// <summary>Chips, sparks, flashes, health bars and the red edge of the fight.</summary>
    public CombatEffects Effects { get; } = new();
    private readonly Dictionary<Shape, Mesh> shapeMeshes = new();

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

    /// <summary>How fast the fog thickens with distance: it hides half at about 100 metres and all but a hair at 300.</summary>
    public const float FogDensity = 0.008f;

    /// <summary>
    /// Fog into the sky's horizon, thickening with distance from the eye; every lit shader ends
    /// with it. The merged world and the figures work out its share at their corners, where a
    /// software renderer pays for it once a corner instead of once a pixel.
    /// </summary>
    public const string Fog = """
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        float fogAt(vec3 pos) {
            vec3 d = (viewPos - pos) * fogDensity;
            return clamp(1.0 - exp(-dot(d, d)), 0.0, 1.0);
        }
        vec3 fogged(vec3 c, vec3 pos) {
            return mix(c, fogColor, fogAt(pos));
        }

        """;

    /// <summary>
    /// What every world shader shares: the sun, light from the open sky, the plane a surface's
    /// pattern is laid in, and fog into the sky's horizon.
    /// </summary>
    public const string WorldLighting = Fog + """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyTint;
        // The pattern in world metres from the side a face turns to most, so a long wall and a
        // small crate show the same grain; one read a pixel, which a software renderer pays for.
        vec2 facePlane(vec3 v, vec3 n) {
            vec3 a = abs(n);
            return a.y >= a.x && a.y >= a.z ? v.xz : (a.x >= a.z ? v.zy : v.xy);
        }
        vec3 light(vec3 n) {
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Light from the open sky above, less from the ground below: faces in shade still
            // show their shape instead of one flat grey.
            vec3 amb = ambient * mix(0.72, 1.12, n.y * 0.5 + 0.5) + skyTint * max(n.y, 0.0) * 0.12;
            return amb + lightColor * diffuse;
        }
        vec3 shade(vec3 base, vec3 n, vec3 pos, vec3 glow, float unlit) {
            return fogged(mix(base * light(n) + glow, base, unlit), pos);
        }
        """;

    private const string FragmentShader = "#version 330\n" + WorldLighting + """
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform float unlit;
        uniform sampler2D texture0;
        uniform float detail;
        uniform float tiling;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            vec3 base = colDiffuse.rgb;
            if (detail > 0.5) {
                vec3 p = fragPos * tiling;
                float t = texture(texture0, facePlane(p, n)).r;
                // Broad patches over open ground hide the tile's repeat toward the horizon.
                vec3 a = abs(n);
                if (a.y >= a.x && a.y >= a.z) t *= 0.8 + 0.4 * texture(texture0, p.xz * 0.137 + vec2(0.31, 0.57)).r;
                base *= t * 2.0;
            }
            finalColor = vec4(shade(base, n, fragPos, emission.rgb, unlit), colDiffuse.a);
        }
        """;

    // The merged and gathered shapes carry their colour, glow and place in their pattern in each
    // vertex. Their faces are flat, so the light is worked out once a corner, and so is the fog
    // (their sides are cut short enough for it: WorldBatcher.FogSideAt). Only the pattern is
    // left to each pixel: shading pixels is what software GL pays most for.
    private const string BatchVertexShader = "#version 330\n" + WorldLighting + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        // The colour in this corner's light with its glow, and the fog's share.
        out vec4 fragLit;
        out vec2 fragUv;
        flat out int fragChannel;
        void main() {
            // An unlit surface shows its own colour; a lit one its colour in this corner's light
            // and its glow (under the pattern, whose grain is one on the whole).
            float unlit = vertexTangent.a;
            vec3 lit = vertexColor.rgb * mix(light(vertexNormal), vec3(1.0), unlit) + vertexTangent.rgb * (1.0 - unlit);
            fragLit = vec4(lit, fogAt(vertexPosition));
            fragUv = vertexTexCoord;
            fragChannel = int(vertexTexCoord2.x + 0.5);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BatchFragmentShader = """
        #version 330
        in vec4 fragLit;
        in vec2 fragUv;
        flat in int fragChannel;
        uniform vec3 fogColor;
        // Four surfaces' patterns, one in each channel; each batch reads from one such texture.
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec3 c = fragLit.rgb;
            if (fragChannel > 0) c *= texture(texture0, fragUv)[clamp(fragChannel - 1, 0, 3)] * 2.0;
            // The solid world is drawn without blending.
            finalColor = vec4(mix(c, fogColor, fragLit.a), 1.0);
        }
        """;

    private readonly Shader batchShader;
    private Raylib_cs.Material batchMaterial;
    private readonly WorldBatcher world = new();
    private Scene? drawnScene;

    public unsafe SceneDrawer()
    {
        batchShader = Raylib.LoadShaderFromMemory(BatchVertexShader, BatchFragmentShader);
        batchMaterial = Raylib.LoadMaterialDefault();
        batchMaterial.Shader = batchShader;
        batchLight = new LightUniforms(batchShader);
        box = Raylib.GenMeshCube(1, 1, 1);
        sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1, 24);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        defaultTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        worldLight = new LightUniforms(shader);
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locDetail = Raylib.GetShaderLocation(shader, "detail");
        locTiling = Raylib.GetShaderLocation(shader, "tiling");
    }


    /// <summary>
    /// The camera to draw from: the enabled camera of the highest depth (the rig's eye over
    /// the scene's camera). The sky is the lowest-depth camera that clears to a colour.
    /// </summary>
    public GCamera? ViewCamera(Engine engine) => engine.View.Current();

    public GColor Sky(Engine engine)
    {
        GCamera? lowest = null;
        var cameras = engine.View.Found;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.enabled && c.clearFlags is CameraClear.SolidColor or CameraClear.Skybox && (lowest is null || c.depth < lowest.depth)) lowest = c;
        }
        return lowest is { clearFlags: CameraClear.SolidColor } ? lowest.backgroundColor : new GColor(0.45f, 0.6f, 0.8f);
    }

    public void Draw(Engine engine)
    {
        var cam = ViewCamera(engine);
        var sky = Sky(engine);
        Raylib.ClearBackground(ToRay(sky));
        if (cam is null) return;

        var eye = cam.transform.position;
        // A blow taken jolts the view a moment; the world itself stays where it is.
        var rot = Effects.Shaken(engine, cam.transform.rotation, eye);
        var camera = new Camera3D
        {
            Position = Mirror(eye),
            Target = Mirror(eye + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = Mirror(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        // Nothing moves while a frame is drawn: each transform's place is worked out once.
        pass = Interlocked.Increment(ref passes);
        SetLight(engine, sky, eye);
        Figures.Prepare(engine);
        Widgets?.Prepare(engine);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        renderers.Clear();
        late.Clear();
        overlay.Clear();
        engine.FindObjectsOfType(renderers);
        frameTime = engine.Time.PreciseTime;
        float aspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var view = new ViewFrustum(eye, rot, cam.fieldOfView, aspect, FarPlane);
        if (!ReferenceEquals(engine.ActiveScene, drawnScene))
        {
            drawnScene = engine.ActiveScene;
            world.SceneStarted();
        }
        world.Begin();
        grounds.Clear();
        // The far ground is painted by the sky's pass wherever the world leaves the window open,
        // out to the horizon: drawn in the world as well it would be a second layer under all.
        var far = FarGroundOf(out var farRenderer);
        foreach (var r in renderers)
        {
            if (!r.enabled || Figures.Owns(r) || r == farRenderer) continue;
            if (r.material.renderQueue >= OverlayQueue) { overlay.Add(r); continue; }
            // See-through surfaces (the fade) go after everything else, in queue order.
            if (r.material.renderQueue >= 3000 || r.material.shader == ShaderKind.UnlitTransparent) { late.Add(r); continue; }
            var placed = r.transform.WorldMatrix(pass);
            if (Motion(r.transform, out var extra)) placed *= extra;
            world.Submit(r, placed, view);
            if (r.shape == Shape.Plane) GroundCover(placed, eye);
        }
        Effects.Update(engine);
        Rlgl.DrawRenderBatchActive();
        if (CountLayers)
        {
            DrawLayers(view);
            return;
        }
        // The sky and the far ground first, sent on at once: a software renderer's drawing
        // threads paint them while the world is taken in, where they would otherwise wait.
        this.sky.Draw(look, sceneLight, camera, aspect, Mirror(look.Toward), far, textures.Packed, grounds);
        GlFlush.Now();
        // The solid world and the figures cover what lies behind them: without blending a
        // software renderer never reads back the pixels it is about to paint over.
        Rlgl.DisableColorBlend();
        world.Draw(batchMaterial, textures.Packed, view);
        // The world is sent on at once: a software renderer's threads fill it while the figures
        // are taken in, instead of waiting for the whole frame.
        GlFlush.Now();
        // The figures judge their own view by a cone a little wider than the screen.
        var viewDir = Vector3.Transform(Vector3.UnitZ, rot);
        float cosHalfView = MathF.Cos(MathF.Min(89f, cam.fieldOfView * 0.5f * 16f / 9f + 12f) * MathUtil.Deg2Rad);
        Rlgl.EnableBackfaceCulling();
        Figures.Draw(eye, viewDir, cosHalfView, pass, flashOf ??= f => Effects.FlashOf(f, frameTime));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
        // Chips and flashes after all that is solid and the sky: a flash is see-through.
        Effects.DrawWorld(frameTime);
        shadows.Draw(engine, textures.Blob, eye, 60f);
        DrawTeleportArcs(engine);
        Widgets?.DrawWorld(engine, view);
        if (late.Count > 1) late.Sort(static (a, b) => a.material.renderQueue.CompareTo(b.material.renderQueue));
        foreach (var r in late) DrawRenderer(r);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Widgets?.DrawHud(engine);
        Effects.DrawScreen(camera, eye, rot, frameTime);
        if (overlay.Count == 0) return;
        if (overlay.Count > 1) overlay.Sort(static (a, b) => a.material.renderQueue.CompareTo(b.material.renderQueue));
        Raylib.BeginMode3D(camera);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in overlay) DrawRenderer(r);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// While set, frames draw the solid world alone, every surface adding the same faint grey
    /// over black with nothing hidden by depth: a pixel's grey says how many surfaces it was drawn
    /// for (<see cref="LayerGrey"/> each). A software renderer pays for each of them, hidden or
    /// not, so this says how much of the world's cost is drawing over itself.
    /// </summary>
    internal bool CountLayers { get; set; }

    /// <summary>The grey one surface adds to a pixel while layers are counted: up to 31 are told apart, more read as 31.</summary>
    internal const int LayerGrey = 8;

    private Shader? layerShader;
    private Raylib_cs.Material layerMaterial;

    private void DrawLayers(in ViewFrustum view)
    {
        if (layerShader is null)
        {
            layerShader = Raylib.LoadShaderFromMemory(BatchVertexShader, $$"""
                #version 330
                out vec4 finalColor;
                void main() { finalColor = vec4(1.0, 1.0, 1.0, {{LayerGrey}}.0 / 255.0); }
                """);
            layerMaterial = Raylib.LoadMaterialDefault();
            layerMaterial.Shader = layerShader.Value;
        }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableDepthTest();
        Raylib.BeginBlendMode(BlendMode.Additive);
        world.Draw(layerMaterial, textures.Packed, view);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthTest();
        // Left as a whole frame leaves it, for what is drawn after.
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void SetLight(Engine engine, GColor sky, Vector3 eye)
    {
        sent = null;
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
        float intensity = 1f;
        foreach (var l in lights)
            if (l.enabled && l.type == LightKind.Directional) { intensity = l.intensity; break; }
        var own = engine.FindObjectOfType<SkyDome>();
        look = SkyLook.From(sky, dir, new Vector3(color.X, color.Y, color.Z) / MathF.Max(0.01f, intensity), intensity, own is { enabled: true } ? own : null);
        // Far things fade into the sky's own horizon, so the land meets the sky without a seam.
        var light = new SceneLight(Mirror(dir), color * 0.75f, new Vector3(0.35f) + new Vector3(sky.r, sky.g, sky.b) * 0.15f,
            look.Horizon, FogDensity, Mirror(eye), look.Zenith);
        sceneLight = light;
        worldLight.Send(light);
        batchLight.Send(light);
        Figures.SetLight(light);
    }

    private double frameTime;
    private static long passes;
    private long pass;
    private SceneLight sceneLight;
    private Func<GameObject, float>? flashOf;
    // Raylib's own far clipping distance.
    private const float FarPlane = 1000f;
    private readonly List<Gatewatch.Game.TeleportAim> aims = new();

    // The animator each drawn transform hangs under (or none), found again when the scene's structure changes.
    private readonly Dictionary<Transform, Animator?> animatorOver = new(ReferenceEqualityComparer.Instance);
    private int animatorStructure = -1;
    private Engine? animatorEngine;

    private Animator? AnimatorOver(Transform t)
    {
        var engine = t.gameObject.Engine;
        if (engine is null) return Find(t);
        if (engine != animatorEngine || engine.StructureVersion != animatorStructure)
        {
            animatorOver.Clear();
            animatorEngine = engine;
            animatorStructure = engine.StructureVersion;
        }
        if (!animatorOver.TryGetValue(t, out var a)) animatorOver[t] = a = Find(t);
        return a;

        static Animator? Find(Transform t)
        {
            for (var p = t; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Animator>() is { } a) return a;
            return null;
        }
    }

    /// <summary>
    /// Simple motion for the animation parameters the game sets: a flinch after "hit", a rise
    /// from the ground while "isSpawned" is new, a bigger stance for "isBoss".
    /// </summary>
    private bool Motion(Transform t, out Matrix4x4 extra)
    {
        extra = Matrix4x4.Identity;
        var anim = AnimatorOver(t);
        // Figures with clips of their own move their joints in the simulation.
        if (anim is null || anim.controller is not null) return false;
        var root = anim.transform;
        var m = Matrix4x4.Identity;
        bool any = false;
        if (anim.TriggerTime("hit") is { } hit && frameTime - hit < 0.3)
        {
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
            m *= Matrix4x4.CreateTranslation(0, -1.8f * (float)(1 - (frameTime - born)), 0);
            any = true;
        }
        if (!any) return false;
        var rootWorld = root.localToWorldMatrix;
        Matrix4x4.Invert(rootWorld, out var inv);
        extra = inv * m * rootWorld;
        return true;
    }

    private void DrawTeleportArcs(Engine engine)
    {
        aims.Clear();
        engine.FindObjectsOfType(aims);
        foreach (var a in aims)
        {
            if (a.arcCount < 2) continue;
            var colour = a.onGround ? new Raylib_cs.Color(80, 200, 255, 255) : new Raylib_cs.Color(255, 90, 60, 255);
            for (int i = 1; i < a.arcCount; i++) Raylib.DrawLine3D(Mirror(a.arc[i - 1]), Mirror(a.arc[i]), colour);
        }
    }

    private readonly List<Vector3[]> grounds = new(), groundCorners = new();

    /// <summary>
    /// A wide level plane under the eye, drawn solid, covers the far ground wherever it is seen:
    /// its corners (a little inside its edges, so no seam opens between the two) go to the sky's pass.
    /// </summary>
    private void GroundCover(in Matrix4x4 placed, Vector3 eye)
    {
        var x = new Vector3(placed.M11, placed.M12, placed.M13);
        var y = new Vector3(placed.M21, placed.M22, placed.M23);
        var z = new Vector3(placed.M31, placed.M32, placed.M33);
        float sx = x.Length(), sz = z.Length();
        if (sx * sz < MinGroundArea || y.LengthSquared() < 1e-12f || Vector3.Normalize(y).Y < 0.99f || placed.M42 >= eye.Y) return;
        float hx = 0.5f - CoverInset / sx, hz = 0.5f - CoverInset / sz;
        if (grounds.Count == groundCorners.Count) groundCorners.Add(new Vector3[4]);
        var corners = groundCorners[grounds.Count];
        corners[0] = Mirror(Vector3.Transform(new Vector3(-hx, 0, -hz), placed));
        corners[1] = Mirror(Vector3.Transform(new Vector3(hx, 0, -hz), placed));
        corners[2] = Mirror(Vector3.Transform(new Vector3(hx, 0, hz), placed));
        corners[3] = Mirror(Vector3.Transform(new Vector3(-hx, 0, hz), placed));
        grounds.Add(corners);
    }

    /// <summary>A level plane of at least this many square metres is ground: carried on to the horizon, or covering the far ground.</summary>
    private const float MinGroundArea = 100f, CoverInset = 0.1f;

    /// <summary>
    /// The scene's ground carried on to the horizon: the widest level plane of the scene (at least
    /// ten metres square), at its own height and in its own look, shaded only where the real
    /// ground and all upon it leave the window open; the fog takes it into the sky at the edge of sight.
    /// </summary>
    private FarGround? FarGroundOf(out GRenderer? ground)
    {
        ground = null;
        float best = 0;
        foreach (var r in renderers)
        {
            if (!r.enabled || r.shape != Shape.Plane || r.material.renderQueue >= 3000) continue;
            var t = r.transform;
            if (Vector3.Transform(Vector3.UnitY, t.rotation).Y < 0.99f) continue;
            var s = t.lossyScale;
            float area = MathF.Abs(s.X * s.Z);
            if (area > best) { best = area; ground = r; }
        }
        if (ground is null || best < MinGroundArea)
        {
            ground = null;
            return null;
        }
        var m = ground.material;
        bool unlit = m.shader != ShaderKind.Lit;
        int surface = (int)m.surface;
        var c = ToRay(m.color);
        return new FarGround(ground.transform.position.Y, new Vector3(c.R, c.G, c.B) / 255f,
            unlit ? Vector3.Zero : new Vector3(m.emission.r, m.emission.g, m.emission.b), unlit,
            MeshBatch.GroupOf(surface), MeshBatch.ChannelOf(surface), 1f / Textures.MetresPerTile(m.surface));
    }

    /// <summary>
    /// Colour, glow, lighting and the surface's pattern: what one batch of the world shares,
    /// so a batch is keyed by the material with its surface.
    /// </summary>
    private unsafe void UseMaterial(Gatewatch.Platform.Material mat)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(mat.color);
        var tile = textures.Tile(mat.surface);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tile ?? defaultTexture;
        // Most neighbours in the draw order share a surface and a kind of light: the shader's
        // values are sent only when they change.
        var surface = (mat.surface, mat.emission, mat.shader == ShaderKind.Lit);
        if (sent == surface) return;
        sent = surface;
        SetFloat(locDetail, tile is null ? 0f : 1f);
        SetFloat(locTiling, 1f / Textures.MetresPerTile(mat.surface));
        SetVec4(locEmission, mat.emission.ToVector4());
        SetFloat(locUnlit, mat.shader == ShaderKind.Lit ? 0f : 1f);
    }

    /// <summary>What the world shader was last given; forgotten at the start of each frame.</summary>
    private (Surface surface, GColor emission, bool lit)? sent;

    private unsafe void DrawRenderer(GRenderer r)
    {
        var world = r.transform.localToWorldMatrix;
        if (Motion(r.transform, out var extra)) world *= extra;
        UseMaterial(r.material);
        switch (r.shape)
        {
            case Shape.Box: DrawMesh(box, world); break;
            case Shape.Sphere: DrawMesh(sphere, world); break;
            case Shape.Cylinder: DrawMesh(cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * world); break;
            case Shape.Plane: DrawMesh(plane, world); break;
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
        m = new Mesh(g.positions.Length, g.positions.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        g.positions.CopyTo(m.VerticesAs<Vector3>());
        g.normals.CopyTo(m.NormalsAs<Vector3>());
        Raylib.UploadMesh(ref m, false);
        shapeMeshes[shape] = m;
        return m;
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 world)
    {
        DrawCounter.Mesh(mesh.TriangleCount);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world * Flip));
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Raylib_cs.Color ToRay(GColor c) => new(
        (byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255),
        (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    private void SetVec4(int loc, Vector4 v) => LightUniforms.Set(shader, loc, v);
    private void SetFloat(int loc, float v) => LightUniforms.Set(shader, loc, v);

    public void Dispose()
    {
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        foreach (var m in shapeMeshes.Values) Raylib.UnloadMesh(m);
        Figures.Dispose();
        Raylib.UnloadShader(shader);
        world.Dispose();
        Raylib.UnloadShader(batchShader);
        if (layerShader is { } layers) Raylib.UnloadShader(layers);
        textures.Dispose();
        sky.Dispose();
    }
}
