using System.Numerics;
using Raylib_cs;
using GRenderer = Gatewatch.Platform.Renderer;
using Transform = Gatewatch.Platform.Transform;
using Animator = Gatewatch.Platform.Animator;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// Draws every animated figure (an object whose animator plays a controller) as one mesh in one
/// draw call. When a figure is first seen, each of its parts is baked into the space of the joint
/// it hangs from, with its colour in the vertices and the joint's number beside each vertex; every
/// frame only the joints' places go to the GPU, which places each vertex with its own joint.
/// A figure is baked at a few levels of detail, each the first time it is wanted: each part as
/// fine as its size needs from the nearest the level is drawn at, and far off the small parts
/// left out, its marks (the eyes and their sockets) only when they are all but gone. A struck
/// figure flashes toward white for a moment.
/// </summary>
internal sealed class FigureDrawer : IDisposable
{
    /// <summary>Joints a figure may have (the shader's matrix array), the figure's root included.</summary>
    public const int MaxJoints = 48;
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>Levels of detail of a figure, 0 the nearest (every part as fine as arm's length needs).</summary>
    public const int Levels = 6;
    // The figure's on-screen size (its reach over its distance, in radians) from which each
    // level is used; a level is baked for the nearest it is used at, so the steps are close.
    private static readonly float[] LevelFrom = { float.MaxValue, 2.0f, 1.2f, 0.7f, 0.4f, 0.2f };
    // Pixels of the window's height for a unit of tangent: 60 degrees of view over 720 rows.
    private const float Focal = 360f / 0.57735f;
    // From the third level on, a part that would be under this many pixels across is left out,
    // a mark only under the second (and a glowing one never): with a crowd in view, setting up
    // the triangles of small parts is most of what a software renderer's frame waits for.
    private const float SmallestPixels = 6f, SmallestMark = 1.5f;
    // Past the nearest level, a figure's round parts are faceted as a still shape twice as far
    // would be: a figure moves and is seen whole, so a facet more or less is lost on it.
    private const float FacetReach = 2f;
    // A part whose lightness stands this far from the figure's own is one of its marks, as a
    // dark socket in a pale skull is: it shows further off than a part of the same colour.
    private const float MarkContrast = 0.35f;
    // The nearest level is seen from no closer than about an arm's length.
    private const float NearestSeen = 0.5f;

    private sealed class Figure
    {
        public Animator animator = null!;
        public readonly Mesh[] meshes = new Mesh[Levels];
        public readonly bool[] uploaded = new bool[Levels];
        /// <summary>Whether any part is drawn at all (an empty figure is never baked).</summary>
        public bool drawable;
        /// <summary>How far the parts reach from the root, in its own space.</summary>
        public float reach = 1;
        public Transform[] joints = Array.Empty<Transform>();
        public GRenderer[] parts = Array.Empty<GRenderer>();
        /// <summary>Which parts were shown when the mesh was baked; a change bakes it again.</summary>
        public bool[] shown = Array.Empty<bool>();
        public float radius = 2;
        public long seenFrame;
        /// <summary>The joint each part was baked onto, and the scene's structure then.</summary>
        public int[] partJoint = Array.Empty<int>();
        public int structure;
    }

    private readonly Dictionary<Animator, Figure> figures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GRenderer> claimed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Animator> animators = new();
    private readonly List<Animator> gone = new();
    private readonly Vector4[] jointRows = new Vector4[MaxJoints * 3];
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly int locJoints, locFlash;
    private readonly LightUniforms light;
    private long frame;

    /// <summary>Draw calls and triangles of the figures in the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    // The parts' faces are flat and small, so a figure is lit and fogged once a corner. The
    // colour's alpha says how much of it is lit (0 a glowing eye, 1 plain bone).
    private const string VertexShader = "#version 330\n" + SceneDrawer.Fog + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        // Each joint's place as the first three rows of its matrix (the last is always 0 0 0 1).
        uniform vec4 joints[144];
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        // The lit colour, and the fog's share at this corner.
        out vec4 fragColour;
        void main() {
            int b = int(vertexTexCoord.x + 0.5) * 3;
            vec4 r0 = joints[b], r1 = joints[b + 1], r2 = joints[b + 2];
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 world = vec4(dot(r0, p), dot(r1, p), dot(r2, p), 1.0);
            vec3 n = normalize(vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A soft fill from the eye, so a figure with the sun behind it keeps its shape.
            float fill = max(dot(n, normalize(viewPos - world.xyz)), 0.0) * 0.35;
            vec3 lit = vertexColor.rgb * (ambient * 1.1 + lightColor * 0.8 * diffuse + fill);
            fragColour = vec4(mix(vertexColor.rgb, lit, vertexColor.a), fogAt(world.xyz));
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColour;
        uniform vec3 fogColor;
        // A cut's flash: the whole figure toward a warm white for a moment.
        uniform float flash;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(mix(mix(fragColour.rgb, vec3(1.0, 0.97, 0.92), flash * 0.75), fogColor, fragColour.a), 1.0);
        }
        """;

    public FigureDrawer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locJoints = Raylib.GetShaderLocation(shader, "joints");
        locFlash = Raylib.GetShaderLocation(shader, "flash");
        light = new LightUniforms(shader);
    }

    /// <summary>Whether the figures draw this renderer (so the scene drawer leaves it alone).</summary>
    public bool Owns(GRenderer r) => claimed.Contains(r);

    /// <summary>Finds this frame's figures and (re)bakes those that are new or changed.</summary>
    public void Prepare(Engine engine)
    {
        frame++;
        animators.Clear();
        engine.FindObjectsOfType(animators);
        foreach (var a in animators)
        {
            if (a.controller is null || !a.IsAlive || !a.gameObject.activeInHierarchy) continue;
            if (!figures.TryGetValue(a, out var f))
            {
                f = new Figure { animator = a };
                figures[a] = f;
                Bake(f);
            }
            else if (Changed(f, engine.StructureVersion)) Bake(f);
            f.seenFrame = frame;
        }
        // Figures that left the scene give back their meshes and their parts.
        gone.Clear();
        foreach (var (a, f) in figures)
            if (f.seenFrame != frame) gone.Add(a);
        foreach (var a in gone)
        {
            var f = figures[a];
            Release(f);
            figures.Remove(a);
        }
    }

    private static bool Changed(Figure f, int structure)
    {
        for (int i = 0; i < f.parts.Length; i++)
        {
            var r = f.parts[i];
            bool on = r.IsAlive && r.enabled && r.gameObject.activeInHierarchy;
            if (on != f.shown[i]) return true;
        }
        if (structure == f.structure) return false;
        // Something was moved in the scene: a part hung on another joint (armour put on) needs baking anew.
        f.structure = structure;
        for (int i = 0; i < f.parts.Length; i++)
            if (f.shown[i] && JointOf(f.parts[i].transform, f.joints) != f.partJoint[i]) return true;
        return false;
    }

    private void Release(Figure f)
    {
        foreach (var r in f.parts) claimed.Remove(r);
        ReleaseMeshes(f);
        f.drawable = false;
    }

    private static void ReleaseMeshes(Figure f)
    {
        for (int l = 0; l < Levels; l++)
        {
            if (f.uploaded[l]) Raylib.UnloadMesh(f.meshes[l]);
            f.uploaded[l] = false;
        }
    }

    /// <summary>
    /// The level of detail for a figure reaching this far from its root (scale included), seen
    /// from this far: the smaller it looks, the coarser.
    /// </summary>
    public static int LevelFor(float reach, float distance)
    {
        float apparent = reach / MathF.Max(distance, 0.1f);
        for (int l = Levels - 1; l > 0; l--)
            if (apparent < LevelFrom[l]) return l;
        return 0;
    }

    private readonly List<GRenderer> found = new();

    /// <summary>Finds the figure's joints and parts; its meshes are made when first drawn.</summary>
    private void Bake(Figure f)
    {
        Release(f);
        var root = f.animator.transform;
        // The joints: the root, then every joint the controller moves that the figure has.
        var joints = new List<Transform> { root };
        var names = f.animator.controller!.joints;
        found.Clear();
        root.gameObject.GetComponentsInChildren(found, includeInactive: true);
        var jointSet = new HashSet<string>(names, StringComparer.Ordinal);
        Collect(root, jointSet, joints);
        f.joints = joints.ToArray();
        f.parts = found.ToArray();
        f.shown = new bool[f.parts.Length];
        f.partJoint = new int[f.parts.Length];
        f.structure = root.gameObject.Engine?.StructureVersion ?? 0;

        float reach = 0;
        Matrix4x4.Invert(root.localToWorldMatrix, out var rootInv);
        for (int i = 0; i < f.parts.Length; i++)
        {
            var r = f.parts[i];
            claimed.Add(r);
            f.shown[i] = r.enabled && r.gameObject.activeInHierarchy;
            // See-through parts are drawn with the scene's other see-through surfaces.
            if (r.material.shader == ShaderKind.UnlitTransparent) { claimed.Remove(r); f.shown[i] = false; continue; }
            if (!f.shown[i]) continue;
            f.drawable = true;
            f.partJoint[i] = JointOf(r.transform, f.joints);
            var toRoot = r.transform.localToWorldMatrix * rootInv;
            foreach (var q in ShapeMeshes.Of(r.shape).positions)
                reach = MathF.Max(reach, Vector3.Transform(q, toRoot).Length());
        }
        f.reach = reach;
        // Room for the limbs to swing out beyond the pose it was baked in.
        f.radius = reach * 1.4f + 0.3f;
    }

    /// <summary>
    /// The figure's mesh at one level: every shown part in the space of its joint, each round
    /// part as fine as its own size needs from the nearest this level is used at.
    /// </summary>
    private unsafe void BakeLevel(Figure f, int level)
    {
        var root = f.animator.transform;
        Matrix4x4.Invert(root.localToWorldMatrix, out var rootInv);
        float nearest = BakedFor(level, f.reach);
        partLevels.Clear();
        partPlaces.Clear();
        // The figure's own lightness, its parts weighed by their size, for telling its marks.
        float lightness = 0, weight = 0;
        for (int i = 0; i < f.parts.Length; i++)
        {
            partPlaces.Add(f.shown[i] ? f.parts[i].transform.localToWorldMatrix * rootInv : Matrix4x4.Identity);
            if (!f.shown[i]) continue;
            float e = PartExtent(f.parts[i].shape, partPlaces[i]);
            lightness += Lightness(f.parts[i].material) * e * e;
            weight += e * e;
        }
        lightness /= MathF.Max(weight, 1e-12f);
        for (int i = 0; i < f.parts.Length; i++)
            partLevels.Add(f.shown[i] ? PartLevel(f.parts[i].shape, partPlaces[i], MarkOf(f.parts[i].material, lightness), level, nearest) : Left);

        // The corners a face shares with its neighbour in the same plane (the two halves of a
        // flat quad) are one vertex: a software renderer places every vertex on its main thread.
        corners.Clear();
        cornerIndex.Clear();
        triangleCorners.Clear();
        for (int i = 0; i < f.parts.Length; i++)
        {
            if (partLevels[i] == Left) continue;
            var r = f.parts[i];
            int j = f.partJoint[i];
            Matrix4x4.Invert(f.joints[j].localToWorldMatrix, out var jointInv);
            var toJoint = r.transform.localToWorldMatrix * jointInv;
            var normalToJoint = InverseTranspose(toJoint);
            var g = ShapeMeshes.Of(r.shape, partLevels[i]);
            bool twoSided = !Closed(r.shape);
            if (corners.Count + g.positions.Length * (twoSided ? 2 : 1) > ushort.MaxValue + 1)
            {
                // A figure's corners are counted in 16 bits: the parts past that are left out.
                f.animator.Engine?.Log.Warning($"figure {f.animator.gameObject.name}: too many corners at detail level {level}, its parts from {r.gameObject.name} on left out");
                break;
            }
            var m = r.material;
            float glow = GlowOf(m);
            var c = new Raylib_cs.Color(
                (byte)(Math.Clamp(m.color.r + m.emission.r * 0.5f, 0, 1) * 255),
                (byte)(Math.Clamp(m.color.g + m.emission.g * 0.5f, 0, 1) * 255),
                (byte)(Math.Clamp(m.color.b + m.emission.b * 0.5f, 0, 1) * 255),
                (byte)((1 - glow) * 255));
            for (int k = 0; k < g.positions.Length; k += 3)
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(g.normals[k], normalToJoint));
                var a = Vector3.Transform(g.positions[k], toJoint);
                var b = Vector3.Transform(g.positions[k + 1], toJoint);
                var cc = Vector3.Transform(g.positions[k + 2], toJoint);
                // Far sides are culled: each face is wound to face its normal as the mirrored
                // window sees it, and an open part gets a turned-round twin for its back.
                if (Vector3.Dot(Vector3.Cross(b - a, cc - a), n) > 0) (b, cc) = (cc, b);
                for (int side = 0; side < (twoSided ? 2 : 1); side++)
                {
                    var sn = side == 0 ? n : -n;
                    triangleCorners.Add(Corner(a, sn, c, j));
                    triangleCorners.Add(Corner(side == 0 ? b : cc, sn, c, j));
                    triangleCorners.Add(Corner(side == 0 ? cc : b, sn, c, j));
                }
            }
            // Corners are shared only within a part: another part has its own colour or joint.
            cornerIndex.Clear();
        }
        if (triangleCorners.Count == 0) return;
        var mesh = new Mesh(corners.Count, triangleCorners.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < corners.Count; i++)
        {
            pos[i] = corners[i].position;
            nrm[i] = corners[i].normal;
            col[i] = corners[i].colour;
            uv[i] = new Vector2(corners[i].joint, 0);
        }
        for (int i = 0; i < triangleCorners.Count; i++) ix[i] = (ushort)triangleCorners[i];
        Raylib.UploadMesh(ref mesh, false);
        f.meshes[level] = mesh;
        f.uploaded[level] = true;
    }

    private readonly List<int> partLevels = new();
    // Each part's place in its figure, as worked out once for the level being baked.
    private readonly List<Matrix4x4> partPlaces = new();
    private readonly record struct FigureCorner(Vector3 position, Vector3 normal, Raylib_cs.Color colour, int joint);
    private readonly List<FigureCorner> corners = new();
    private readonly Dictionary<(Vector3, Vector3), int> cornerIndex = new();
    private readonly List<int> triangleCorners = new();

    private int Corner(Vector3 p, Vector3 n, Raylib_cs.Color c, int joint)
    {
        if (cornerIndex.TryGetValue((p, n), out int i)) return i;
        i = corners.Count;
        corners.Add(new FigureCorner(p, n, c, joint));
        cornerIndex[(p, n)] = i;
        return i;
    }
    /// <summary>The part level of a part left out of a figure's level.</summary>
    public const int Left = -1;

    /// <summary>
    /// How finely a part placed by <paramref name="toRoot"/> is baked into a figure's level seen
    /// from <paramref name="nearest"/> on: as its round outline needs (past the nearest level, as
    /// from further off), or <see cref="Left"/> out when from the third level on it would be
    /// under a few pixels across. A mark shows down to a pixel or two and keeps some roundness:
    /// faceted to the coarsest, a socket sinks into the face it sits in.
    /// </summary>
    public static int PartLevel(Shape shape, in Matrix4x4 toRoot, Mark mark, int level, float nearest)
    {
        float smallest = mark switch { Mark.Glows => 0f, Mark.StandsOut => SmallestMark, _ => SmallestPixels };
        if (level >= 2 && PartExtent(shape, toRoot) * 2 * Focal < smallest * nearest) return Left;
        float radius = PartRadius(shape, toRoot);
        if (level == 0) return ShapeMeshes.LevelFor(radius, nearest);
        if (mark != Mark.None) return Math.Max(1, ShapeMeshes.LevelFor(radius, nearest));
        return ShapeMeshes.LevelFor(radius, nearest * FacetReach);
    }

    /// <summary>What marks a part out on its figure, so that it shows further off than the rest.</summary>
    public enum Mark
    {
        None,
        /// <summary>Its lightness stands out from the figure's own: shown down to a pixel or two.</summary>
        StandsOut,
        /// <summary>It glows, as the eyes in the dark: always shown.</summary>
        Glows,
    }

    /// <summary>What marks a part out on a figure whose own lightness is <paramref name="figureLightness"/>.</summary>
    public static Mark MarkOf(Gatewatch.Platform.Material m, float figureLightness)
        => Glows(m) ? Mark.Glows : MathF.Abs(Lightness(m) - figureLightness) > MarkContrast ? Mark.StandsOut : Mark.None;

    private static float Lightness(Gatewatch.Platform.Material m) => SkyLook.Luminance(new Vector3(m.color.r, m.color.g, m.color.b));

    /// <summary>The distance a figure's level is baked for: the nearest it is drawn at.</summary>
    public static float BakedFor(int level, float reach) => level == 0 ? NearestSeen : reach / LevelFrom[level];

    /// <summary>How much a part shows its own colour rather than the light's: 1 unlit, else its strongest glow.</summary>
    private static float GlowOf(Gatewatch.Platform.Material m)
        => m.shader != ShaderKind.Lit ? 1f : Math.Clamp(MathF.Max(m.emission.r, MathF.Max(m.emission.g, m.emission.b)), 0f, 1f);

    private static bool Glows(Gatewatch.Platform.Material m) => GlowOf(m) > 0.3f;

    /// <summary>The lengths of a placement's three axes: a unit part's size along each.</summary>
    private static Vector3 Sizes(in Matrix4x4 m)
        => new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Half the part's longest side: a long thin bone counts by its length.</summary>
    private static float PartExtent(Shape shape, in Matrix4x4 m)
    {
        var s = Sizes(m);
        if (shape == Shape.Capsule) s.Y *= 2;
        return 0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>The part encloses its inside, so its back faces are never seen.</summary>
    private static bool Closed(Shape shape) => shape is not (Shape.Plane or Shape.Quad);

    /// <summary>The radius of a part's round outline: a ball by its widest axis, a turned shape by its girth.</summary>
    private static float PartRadius(Shape shape, in Matrix4x4 m)
    {
        var s = Sizes(m);
        bool ball = shape is Shape.Sphere or Shape.RoundedBox;
        return 0.5f * (ball ? MathF.Max(s.X, MathF.Max(s.Y, s.Z)) : MathF.Max(s.X, s.Z));
    }

    private static Matrix4x4 InverseTranspose(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    private static void Collect(Transform t, HashSet<string> names, List<Transform> into)
    {
        foreach (var k in t.Children)
        {
            if (names.Contains(k.gameObject.name) && into.Count < MaxJoints) into.Add(k);
            Collect(k, names, into);
        }
    }

    private static int JointOf(Transform t, Transform[] joints)
    {
        for (var p = t; p is not null; p = p.parent)
            for (int i = 0; i < joints.Length; i++)
                if (joints[i] == p) return i;
        return 0;
    }

    public void SetLight(in SceneLight l) => light.Send(l);

    /// <summary>Draws the figures that can be on screen, each in one call.</summary>
    /// <param name="pass">the drawing pass under way (see <see cref="Transform.WorldMatrix"/>)</param>
    /// <param name="flash">how far toward white each figure is drawn (its root object given)</param>
    public unsafe void Draw(Vector3 eye, Vector3 viewDir, float cosHalfView, long pass, Func<GameObject, float> flash)
    {
        DrawCalls = 0;
        Triangles = 0;
        foreach (var (a, f) in figures)
        {
            if (!f.drawable || f.seenFrame != frame) continue;
            var root = a.transform;
            var to = root.position - eye;
            float d = to.Length();
            float scale = MathF.Max(root.lossyScale.X, root.lossyScale.Y);
            float radius = f.radius * scale;
            if (d > radius)
            {
                float along = Vector3.Dot(to, viewDir);
                if (along < -radius || along / d + radius / d < cosHalfView) continue;
            }
            int level = LevelFor(f.reach * scale, d);
            if (!f.uploaded[level]) BakeLevel(f, level);
            if (!f.uploaded[level]) continue;
            var mesh = f.meshes[level];
            int n = f.joints.Length;
            // Our matrices act on row vectors, the shader's rows on column vectors: a column here
            // is a row there, and the fourth (0 0 0 1) is left out.
            for (int i = 0; i < n; i++)
            {
                var m = f.joints[i].WorldMatrix(pass) * Flip;
                jointRows[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                jointRows[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                jointRows[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            Rlgl.EnableShader(shader.Id);
            fixed (Vector4* p = jointRows) Rlgl.SetUniform(locJoints, p, (int)ShaderUniformDataType.Vec4, n * 3);
            float k = flash(a.gameObject);
            Raylib.SetShaderValue(shader, locFlash, &k, ShaderUniformDataType.Float);
            // A figure placed mirrored turns every face round: then its near sides are the ones culled.
            bool mirrored = root.WorldMatrix(pass).GetDeterminant() < 0;
            if (mirrored) Rlgl.SetCullFace(0);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(1); }
            DrawCalls++;
            Triangles += mesh.TriangleCount;
            DrawCounter.Mesh(mesh.TriangleCount);
        }
    }


    public void Dispose()
    {
        foreach (var f in figures.Values) Release(f);
        figures.Clear();
        Raylib.UnloadShader(shader);
    }
}
