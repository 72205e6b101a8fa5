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
/// The far ground a scene's own ground is carried on with to the horizon: its height, its
/// colour (lit as the world is, or shown as it is), its glow and its pattern (the channel of the
/// packed texture, 0 for none, and how often it repeats a metre).
/// </summary>
internal readonly record struct FarGround(float Height, Vector3 Colour, Vector3 Glow, bool Unlit, int Group, int Channel, float Tiling);

/// <summary>
/// What lies behind everything: the sky (a gradient from the horizon up, the sun with its glow or
/// the moon and stars) and the far ground running out to the horizon under it, painted after the
/// world and only where nothing was drawn. The window is cut along the horizon into the part that
/// looks up and the part that looks down, each a few triangles with a shader of its own: a
/// software renderer pays for every triangle a pixel is shaded in and for every pixel a shader
/// takes, drawn or hidden.
/// </summary>
internal sealed class Sky : IDisposable
{
    private readonly Shader day, night, ground;
    private readonly Locations dayLocs, nightLocs, groundLocs;
    // The two parts of the window, in its own corners' terms (x and y from -1 to 1).
    private readonly List<Vector2> up = new(6), down = new(6);
    // The ground part less what the world's own grounds cover, the polygons used on the way, the sky part as a list of one.
    private readonly List<List<Vector2>> open = new(), next = new(), single = new(1);
    private readonly List<Vector2> cover = new(8);
    // The outlines' lists, lent out afresh each frame: a frame makes no garbage.
    private readonly List<List<Vector2>> pool = new();
    private int lent;
    private readonly Func<List<Vector2>> rent;
    private static readonly Vector2[] Corners = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
    // The world's grounds are taken as covering only this far in front of the eye: well inside
    // the window's near and far planes, so nothing they are said to cover is cut away unseen.
    private const float NearestCover = 0.1f, FurthestCover = 900f;

    // The window's corners on the far plane: every pixel gets the way its eye ray runs.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        out vec3 ray;
        void main() {
            ray = camForward + vertexPosition.x * camRight + vertexPosition.y * camUp;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    private const string SkyShader = """
        in vec3 ray;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 disc;
        uniform vec3 toward;
        // The sun's wide glow, nothing at night.
        uniform vec3 glow;
        out vec4 finalColor;
        void main() {
            vec3 d = normalize(ray);
            // Powers by products: a pixel's shading is paid for on every pixel of the sky.
            vec3 col = mix(horizon, zenith, sqrt(max(d.y, 0.0)));
            // Below the horizon the haze stays where there is no ground.
            col = mix(col, horizon * 0.9, clamp(-d.y * 6.0, 0.0, 1.0));
            float c = max(dot(d, toward), 0.0);
            float c2 = c * c;
            float c6 = c2 * c2 * c2;
            col += glow * c6;
        #ifdef NIGHT
            float body = smoothstep(0.99965 - 0.00012, 0.99965 + 0.00004, c);
            float c192 = c6 * c6; c192 *= c192; c192 *= c192; c192 *= c192; c192 *= c192;
            col += disc * c192 * 0.12;
            // A scatter of stars, fixed to the sky's directions.
            vec3 q = floor(d * 260.0);
            float star = fract(sin(dot(q, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            col += vec3(0.75) * step(0.9984, star) * smoothstep(0.04, 0.25, d.y);
            col = mix(col, disc * 0.95, body);
        #else
            float body = smoothstep(0.9994 - 0.00012, 0.9994 + 0.00004, c);
            float c48 = c6 * c6; c48 *= c48; c48 *= c48;
            col = mix(col + disc * c48 * 0.45, disc, body);
        #endif
            finalColor = vec4(col, 1.0);
        }
        """;

    // Where the ray meets the far ground: the eye's height over it, its colour lit as the world
    // lights a face turned up (or as it is, when unlit), its glow, and its pattern (the channel
    // the mask picks; none when plain is 1).
    private const string GroundShader = """
        in vec3 ray;
        uniform float groundDepth;
        uniform vec3 groundColor;
        uniform float groundUnlit;
        uniform vec3 groundGlow;
        uniform vec4 groundMask;
        uniform float groundPlain;
        uniform float groundTiling;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec3 hit = viewPos + ray * (groundDepth / max(-ray.y, 0.00001));
            float grain = dot(texture(texture0, hit.xz * groundTiling), groundMask) * 2.0 + groundPlain;
            vec3 lit = groundColor * mix(light(vec3(0.0, 1.0, 0.0)), vec3(1.0), groundUnlit);
            finalColor = vec4(fogged(lit * grain + groundGlow, hit), 1.0);
        }
        """;

    private sealed class Locations
    {
        public readonly int zenith, horizon, disc, toward, sunGlow, forward, right, up;
        public readonly int depth, colour, unlit, glow, mask, plain, tiling;
        public readonly LightUniforms light;

        public Locations(Shader s)
        {
            int L(string n) => Raylib.GetShaderLocation(s, n);
            zenith = L("zenith"); horizon = L("horizon"); disc = L("disc"); toward = L("toward"); sunGlow = L("glow");
            forward = L("camForward"); right = L("camRight"); up = L("camUp");
            depth = L("groundDepth"); colour = L("groundColor"); unlit = L("groundUnlit"); glow = L("groundGlow"); mask = L("groundMask");
            plain = L("groundPlain"); tiling = L("groundTiling");
            light = new LightUniforms(s);
        }
    }

    public Sky()
    {
        rent = () =>
        {
            if (lent == pool.Count) pool.Add(new List<Vector2>(8));
            var l = pool[lent++];
            l.Clear();
            return l;
        };
        day = Raylib.LoadShaderFromMemory(VertexShader, "#version 330\n" + SkyShader);
        night = Raylib.LoadShaderFromMemory(VertexShader, "#version 330\n#define NIGHT\n" + SkyShader);
        ground = Raylib.LoadShaderFromMemory(VertexShader, "#version 330\n" + SceneDrawer.WorldLighting + GroundShader);
        dayLocs = new Locations(day);
        nightLocs = new Locations(night);
        groundLocs = new Locations(ground);
    }

    /// <summary>
    /// Cuts the window along the line where the eye rays run level: a ray's rise at a point of
    /// the window (x and y from -1 to 1) is <c>rise.X + x * rise.Y + y * rise.Z</c> (the rises of
    /// the view's forward, right and up). The part that looks up goes to <paramref name="above"/>,
    /// the rest to <paramref name="below"/>, each a convex outline, empty when the horizon is off
    /// screen on that side.
    /// </summary>
    public static void Split(Vector3 rise, List<Vector2> above, List<Vector2> below)
    {
        above.Clear();
        below.Clear();
        Divide(Corners, new Vector2(rise.Y, rise.Z), rise.X, above, below);
        if (above.Count < 3) above.Clear();
        if (below.Count < 3) below.Clear();
    }

    /// <summary>
    /// Cuts a convex outline along the line where <c>dot(across, p) + at</c> is nought: the part
    /// where it is not below goes to <paramref name="on"/>, the rest to <paramref name="off"/>,
    /// each going round the same way as the outline.
    /// </summary>
    private static void Divide(IReadOnlyList<Vector2> outline, Vector2 across, float at, List<Vector2> on, List<Vector2> off)
    {
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            float ha = Vector2.Dot(across, a) + at, hb = Vector2.Dot(across, b) + at;
            (ha >= 0 ? on : off).Add(a);
            if (ha >= 0 != hb >= 0)
            {
                var cut = Vector2.Lerp(a, b, ha / (ha - hb));
                on.Add(cut);
                off.Add(cut);
            }
        }
    }

    /// <summary>
    /// The parts of a convex outline (counter-clockwise) that lie outside a convex cover (either
    /// winding), as convex outlines added to <paramref name="into"/>; what the cover hides is left out.
    /// </summary>
    public static void Subtract(List<Vector2> outline, List<Vector2> cover, List<List<Vector2>> into, Func<List<Vector2>>? rent = null)
    {
        rent ??= static () => new List<Vector2>(8);
        List<Vector2> Copy(List<Vector2> from)
        {
            var c = rent();
            c.AddRange(from);
            return c;
        }
        if (cover.Count < 3 || outline.Count < 3)
        {
            if (outline.Count >= 3) into.Add(Copy(outline));
            return;
        }
        float turn = SignedArea(cover) >= 0 ? 1f : -1f;
        int first = into.Count;
        var rest = outline;
        for (int i = 0; i < cover.Count && rest.Count >= 3; i++)
        {
            var a = cover[i];
            var b = cover[(i + 1) % cover.Count];
            // Inside lies to the left of each edge of a counter-clockwise cover.
            var edge = (b - a) * turn;
            var across = new Vector2(-edge.Y, edge.X);
            var inside = rent();
            var outside = rent();
            Divide(rest, across, -Vector2.Dot(across, a), inside, outside);
            if (outside.Count >= 3 && MathF.Abs(SignedArea(outside)) > 1e-9f) into.Add(outside);
            rest = inside;
        }
        // Nothing of it under the cover: it stays whole, not in pieces.
        if (rest.Count < 3 || MathF.Abs(SignedArea(rest)) <= 1e-9f)
        {
            into.RemoveRange(first, into.Count - first);
            into.Add(Copy(outline));
        }
    }

    public static float SignedArea(List<Vector2> outline)
    {
        float sum = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }

    /// <summary>
    /// Where a flat convex outline in the world (the window's mirrored space) falls on the window,
    /// x and y from -1 to 1, the part nearer than <paramref name="nearest"/> or beyond
    /// <paramref name="furthest"/> cut off; empty when none of it is in front of the eye.
    /// </summary>
    public static void Project(ReadOnlySpan<Vector3> corners, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up,
        float nearest, float furthest, List<Vector2> into)
    {
        into.Clear();
        // right and up carry the view's spread: a point's window place is its share of them over its depth.
        float rr = right.LengthSquared(), uu = up.LengthSquared();
        Span<Vector3> ring = stackalloc Vector3[16];
        Span<Vector3> clipped = stackalloc Vector3[16];
        int n = Math.Min(corners.Length, 8);
        for (int i = 0; i < n; i++) ring[i] = corners[i] - eye;
        n = Clip(ring, n, clipped, forward, nearest, keepAbove: true);
        n = Clip(clipped, n, ring, forward, furthest, keepAbove: false);
        for (int i = 0; i < n; i++)
        {
            var v = ring[i];
            float depth = Vector3.Dot(v, forward);
            into.Add(new Vector2(Vector3.Dot(v, right) / rr / depth, Vector3.Dot(v, up) / uu / depth));
        }
        if (into.Count < 3) into.Clear();
    }

    private static int Clip(Span<Vector3> from, int count, Span<Vector3> to, Vector3 forward, float limit, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count && n + 2 <= to.Length; i++)
        {
            var a = from[i];
            var b = from[(i + 1) % count];
            float da = Vector3.Dot(a, forward) - limit, db = Vector3.Dot(b, forward) - limit;
            if (!keepAbove)
            {
                da = -da;
                db = -db;
            }
            if (da >= 0) to[n++] = a;
            if (da >= 0 != db >= 0) to[n++] = Vector3.Lerp(a, b, da / (da - db));
        }
        return n;
    }

    /// <summary>
    /// Inside the 3D pass, before anything else: the sky, and the far ground wherever the world's
    /// own grounds leave the window open. Nothing is tested or written in the depth buffer: the
    /// world is painted over them.
    /// </summary>
    /// <param name="camera">the view, in the window's (mirrored) space</param>
    /// <param name="toward">the sun's direction in the window's (mirrored) space</param>
    /// <param name="far">the far ground under the sky, if the scene has one</param>
    /// <param name="grounds">the world's own level grounds under the eye, four corners each in
    /// the window's space, drawn solid this frame: the far ground is not painted where they cover</param>
    public void Draw(SkyLook look, in SceneLight light, Camera3D camera, float aspect, Vector3 toward, FarGround? far, Texture2D[] patterns,
        IReadOnlyList<Vector3[]> grounds)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var upward = Vector3.Cross(right, forward);
        float tanY = MathF.Tan(camera.FovY * 0.5f * MathF.PI / 180f);
        right *= tanY * aspect;
        upward *= tanY;
        // The ground lies under the eye or not at all: seen from below it would be a ceiling.
        float depth = far is { } f ? light.Eye.Y - f.Height : 0f;
        // Without ground under the eye the sky fills the window (its haze runs on under the horizon).
        Split(depth > 0.01f ? new Vector3(forward.Y, right.Y, upward.Y) : Vector3.UnitX, up, down);
        var sky = look.Moon ? night : day;
        var locs = look.Moon ? nightLocs : dayLocs;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        if (up.Count > 0)
        {
            View(sky, locs, forward, right, upward);
            LightUniforms.Set(sky, locs.zenith, look.Zenith);
            LightUniforms.Set(sky, locs.horizon, look.Horizon);
            LightUniforms.Set(sky, locs.disc, look.Disc);
            // Sent as a unit direction: the shader takes it as one.
            LightUniforms.Set(sky, locs.toward, Vector3.Normalize(toward));
            LightUniforms.Set(sky, locs.sunGlow, look.Moon ? Vector3.Zero : look.Disc * 0.18f);
            single.Clear();
            single.Add(up);
            Fan(sky, single, 0);
        }
        if (down.Count > 0 && far is { } g)
        {
            lent = 0;
            open.Clear();
            open.Add(down);
            for (int i = 0; i < grounds.Count; i++)
            {
                Project(grounds[i], camera.Position, forward, right, upward, NearestCover, FurthestCover, cover);
                if (cover.Count < 3) continue;
                next.Clear();
                foreach (var piece in open) Subtract(piece, cover, next, rent);
                open.Clear();
                open.AddRange(next);
            }
            var gl = groundLocs;
            View(ground, gl, forward, right, upward);
            gl.light.Send(light);
            LightUniforms.Set(ground, gl.depth, depth);
            LightUniforms.Set(ground, gl.colour, g.Colour);
            LightUniforms.Set(ground, gl.unlit, g.Unlit ? 1f : 0f);
            LightUniforms.Set(ground, gl.glow, g.Glow);
            LightUniforms.Set(ground, gl.mask, new Vector4(g.Channel == 1 ? 1 : 0, g.Channel == 2 ? 1 : 0, g.Channel == 3 ? 1 : 0, g.Channel == 4 ? 1 : 0));
            LightUniforms.Set(ground, gl.plain, g.Channel == 0 ? 1f : 0f);
            LightUniforms.Set(ground, gl.tiling, g.Tiling);
            Fan(ground, open, patterns[Math.Clamp(g.Group, 0, patterns.Length - 1)].Id);
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private static void View(Shader s, Locations l, Vector3 forward, Vector3 right, Vector3 up)
    {
        LightUniforms.Set(s, l.forward, forward);
        LightUniforms.Set(s, l.right, right);
        LightUniforms.Set(s, l.up, up);
    }

    /// <summary>Convex outlines, each as a fan of triangles, counter-clockwise as the corners go round.</summary>
    private static void Fan(Shader shader, List<List<Vector2>> outlines, uint texture)
    {
        if (outlines.Count == 0) return;
        Raylib.BeginShaderMode(shader);
        // After Begin: starting triangles after the batch's quads puts its white texture back.
        Rlgl.Begin(DrawMode.Triangles);
        if (texture != 0) Rlgl.SetTexture(texture);
        int triangles = 0;
        foreach (var outline in outlines)
            for (int i = 1; i + 1 < outline.Count; i++)
            {
                Rlgl.Vertex3f(outline[0].X, outline[0].Y, 0);
                Rlgl.Vertex3f(outline[i].X, outline[i].Y, 0);
                Rlgl.Vertex3f(outline[i + 1].X, outline[i + 1].Y, 0);
                triangles++;
            }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (texture != 0) Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DrawCounter.Mesh(triangles);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(day);
        Raylib.UnloadShader(night);
        Raylib.UnloadShader(ground);
    }
}
