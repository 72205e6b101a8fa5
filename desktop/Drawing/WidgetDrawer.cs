using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;
using GColor = Gatewatch.Platform.Color;
using GImage = Gatewatch.Platform.Image;
using Transform = Gatewatch.Platform.Transform;

namespace Gatewatch.Desktop;

/// <summary>
/// Draws canvases: world panels as quads in the scene (text rendered once into a shared atlas
/// and re-rendered only when it changes), head-up read-outs over the view in a 1280×720 layout
/// scaled to the window. Rectangles take the atlas's white corner, so everything of one pass
/// comes from one texture and goes in one call.
/// </summary>
internal sealed class WidgetDrawer : IDisposable
{
    private const int RlQuads = 0x0007;
    private const float RefHeight = 720f;
    private readonly Font font;
    private readonly Dictionary<Text, Rendered> cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> stale = new();
    private readonly List<Component> widgets = new();
    private readonly List<Component> all = new();
    private readonly List<Component> worldWidgets = new(), hudWidgets = new();
    private readonly List<Canvas> worldRoots = new();
    private TextAtlas? atlas;
    private int sweep;

    private sealed class Rendered
    {
        public string text = "";
        public int size;
        public GColor color;
        public TextAnchor anchor;
        public Vector2 box;
        public Rectangle place;
        public int generation;
    }

    /// <summary>Adds the player's keys beside texts that name the headset's controls.</summary>
    public ControlPrompts? Prompts { get; set; }

    /// <param name="codepoints">Every character the game's texts use; the font's default set is ASCII only, and anything missing would draw as "?".</param>
    /// <summary>Pictures our own code paints, by the sprite name content gives an image.</summary>
    public Texture2D? ArrowSprite { get; set; }

    public WidgetDrawer(string fontPath, int[] codepoints)
    {
        font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 96, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    private static Canvas? CanvasOf(Component c) => c.GetComponentInParent<Canvas>();

    /// <summary>Shown: its object active, itself enabled, and every canvas above it enabled.</summary>
    private static bool Visible(Component c)
    {
        if (!c.enabled || !c.gameObject.activeInHierarchy) return false;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    private static Vector2 Size(Component c) => c.gameObject.GetComponent<RectTransform>()?.sizeDelta ?? new Vector2(100, 30);

    /// <summary>
    /// Before the 3D pass: texts whose words, size or colour changed are drawn into their
    /// textures now, since drawing into a texture in the middle of the 3D pass would reset it.
    /// </summary>
    public void Prepare(Engine engine)
    {
        atlas ??= new TextAtlas();
        float k = Raylib.GetScreenHeight() / RefHeight;
        CollectAll(engine);
        // A full atlas is emptied and filled again; what was drawn into it before then is redrawn.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int generation = atlas.Generation;
            foreach (var w in worldWidgets)
                if (w is Text t && t.text.Length > 0) Render(t, WorldPixels(t, k));
            foreach (var w in hudWidgets)
                if (w is Text t && t.text.Length > 0) Render(t, k);
            if (generation == atlas.Generation) break;
        }
    }

    /// <summary>World panels, inside the 3D pass, after the solid shapes.</summary>
    private readonly List<Canvas> panels = new();
    private Comparison<Canvas>? farFirst;
    private Vector3 eye;

    /// <summary>The outermost canvas a widget belongs to: its panel.</summary>
    private static Canvas RootCanvas(Component c)
    {
        Canvas? found = null;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } cv) found = cv;
        return found!;
    }

    public void DrawWorld(Engine engine, in ViewFrustum view)
    {
        eye = view.Eye;
        widgets.Clear();
        widgets.AddRange(worldWidgets);
        // Panels are tested against the world but do not hide each other: a text's clear
        // surround must not cut the text drawn beside it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Panel by panel from the farthest to the nearest, each one's backgrounds first and its
        // texts over them: a nearer panel covers a farther one, texts included.
        panels.Clear();
        for (int i = 0; i < widgets.Count; i++)
        {
            var root = worldRoots[i];
            if (!panels.Contains(root) && PanelInView(root, view)) panels.Add(root);
        }
        if (panels.Count > 1) panels.Sort(farFirst ??= (a, b) => Vector3.DistanceSquared(b.transform.position, eye).CompareTo(Vector3.DistanceSquared(a.transform.position, eye)));
        var white = TextAtlas.White;
        Rlgl.SetTexture(atlas!.TextureId);
        Rlgl.Begin(RlQuads);
        foreach (var panel in panels)
        {
            for (int i = 0; i < widgets.Count; i++)
            {
                if (worldRoots[i] != panel) continue;
                var w = widgets[i];
                if (w is GImage img)
                {
                    if (img.sprite?.name == ArrowName && ArrowSprite is { } arrow)
                        WorldPicture(img.transform, Size(img), img.color, Math.Clamp(img.fillAmount, 0, 1), arrow, Depth(img));
                    else WorldQuad(img.transform, Size(img), img.color, Math.Clamp(img.fillAmount, 0, 1), white, Depth(img));
                }
                else if (w is Bar bar)
                {
                    WorldQuad(bar.transform, Size(bar), bar.backColor, 1, white, Depth(bar));
                    WorldQuad(bar.transform, Size(bar), bar.fillColor, bar.normalizedValue, white, Depth(bar) + 1);
                }
            }
            for (int i = 0; i < widgets.Count; i++)
            {
                if (worldRoots[i] != panel) continue;
                // Seen from behind, a panel shows its back: the plates without their words, which
                // would read mirrored. Each text by its own facing: a speech bubble turns to the
                // viewer even while the speaker it hangs from looks away.
                if (SeenFromBehind(widgets[i].transform.position, widgets[i].transform.forward, eye)) continue;
                if (widgets[i] is Text text && text.text.Length > 0 && cache.TryGetValue(text, out var r) && r.generation == atlas.Generation)
                    WorldQuad(text.transform, Size(text), GColor.White, 1, r.place, Depth(text) + 2);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Head-up read-outs, over everything.</summary>
    public void DrawHud(Engine engine)
    {
        widgets.Clear();
        widgets.AddRange(hudWidgets);
        float k = Raylib.GetScreenHeight() / RefHeight;
        var white = TextAtlas.White;
        Rlgl.SetTexture(atlas!.TextureId);
        Rlgl.Begin(RlQuads);
        var centre = new Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f);
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var w in widgets)
            {
                if ((w is Text) != (pass == 1)) continue;
                var rt = w.gameObject.GetComponent<RectTransform>();
                var pos = rt?.anchoredPosition ?? Vector2.Zero;
                var size = Size(w) * k;
                var topLeft = centre + new Vector2(pos.X, -pos.Y) * k - size / 2;
                if (w is GImage img)
                    HudQuad(topLeft, new Vector2(size.X * Math.Clamp(img.fillAmount, 0, 1), size.Y), img.color, white);
                else if (w is Bar bar)
                {
                    HudQuad(topLeft, size, bar.backColor, white);
                    HudQuad(topLeft, new Vector2(size.X * bar.normalizedValue, size.Y), bar.fillColor, white);
                }
                else if (w is Text text && text.text.Length > 0 && cache.TryGetValue(text, out var r) && r.generation == atlas.Generation)
                    HudQuad(topLeft, size, GColor.White, r.place);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (++sweep % 120 == 0) DropDead();
    }

    /// <summary>This frame's shown widgets, once: world ones with their panels, and head-up ones.</summary>
    private void CollectAll(Engine engine)
    {
        worldWidgets.Clear();
        worldRoots.Clear();
        hudWidgets.Clear();
        all.Clear();
        engine.FindObjectsOfAnyType<GImage, Text, Bar>(all);
        foreach (var c in all)
        {
            var canvas = CanvasOf(c);
            if (canvas is null || !Visible(c)) continue;
            if (canvas.renderMode == CanvasMode.WorldSpace)
            {
                worldWidgets.Add(c);
                worldRoots.Add(RootCanvas(c));
            }
            else hudWidgets.Add(c);
        }
    }

    /// <summary>Whether any of a panel's widgets can be on screen: a sphere about the panel holding all of them.</summary>
    private bool PanelInView(Canvas panel, in ViewFrustum view)
    {
        var centre = panel.transform.position;
        float radius = 0;
        for (int i = 0; i < worldWidgets.Count; i++)
        {
            if (worldRoots[i] != panel) continue;
            var t = worldWidgets[i].transform;
            var s = Vector3.Abs(t.lossyScale);
            var half = Size(worldWidgets[i]) * 0.5f;
            float reach = new Vector2(half.X * s.X, half.Y * s.Y).Length();
            radius = MathF.Max(radius, Vector3.Distance(t.position, centre) + reach);
        }
        return view.Sees(centre, radius + 0.01f);
    }

    private static int Depth(Component c)
    {
        int d = 0;
        for (var t = c.transform; t is not null; t = t.parent) d++;
        return d;
    }

    public const string ArrowName = "Arrow";

    /// <summary>
    /// Whether the eye is on the far side of a panel: panels are read from the side their
    /// forward points away from.
    /// </summary>
    public static bool SeenFromBehind(Vector3 panel, Vector3 forward, Vector3 eye) => Vector3.Dot(eye - panel, forward) > 0;

    /// <summary>The corners of a quad in the widget's plane, facing back along its forward; each level nudged toward the viewer.</summary>
    private static void Corners(Transform t, Vector2 size, float fill, int depth, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        var m = t.localToWorldMatrix;
        float hx = size.X / 2, hy = size.Y / 2;
        float x1 = -hx + size.X * fill;
        float z = -0.001f * depth / MathF.Max(1e-6f, t.lossyScale.Z);
        a = Vector3.Transform(new Vector3(-hx, -hy, z), m);
        b = Vector3.Transform(new Vector3(x1, -hy, z), m);
        c = Vector3.Transform(new Vector3(x1, hy, z), m);
        d = Vector3.Transform(new Vector3(-hx, hy, z), m);
    }

    /// <summary>A picture of our own (the marker arrow), stored top row first: the atlas's run of quads is broken for it.</summary>
    private void WorldPicture(Transform t, Vector2 size, GColor color, float fill, Texture2D picture, int depth)
    {
        Corners(t, size, fill, depth, out var a, out var b, out var c, out var d);
        Rlgl.End();
        Rlgl.SetTexture(picture.Id);
        Rlgl.Begin(RlQuads);
        DrawCounter.Batched(picture.Id, 2);
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Vert(a, 0, 1); Vert(b, fill, 1); Vert(c, fill, 0); Vert(d, 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(atlas!.TextureId);
        Rlgl.Begin(RlQuads);
    }

    /// <summary>A quad of the atlas in the widget's plane.</summary>
    private void WorldQuad(Transform t, Vector2 size, GColor color, float fill, Rectangle place, int depth)
    {
        Corners(t, size, fill, depth, out var a, out var b, out var c, out var d);
        DrawCounter.Batched(atlas!.TextureId, 2);
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        TextAtlas.Uv(place, out float u0, out float v0, out float u1, out float v1);
        float uf = u0 + (u1 - u0) * fill;
        Vert(a, u0, v0); Vert(b, uf, v0); Vert(c, uf, v1); Vert(d, u0, v1);
    }

    /// <summary>A head-up rectangle from its top-left corner, in window pixels.</summary>
    private void HudQuad(Vector2 topLeft, Vector2 size, GColor color, Rectangle place)
    {
        DrawCounter.Batched(atlas!.TextureId, 2);
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        TextAtlas.Uv(place, out float u0, out float v0, out float u1, out float v1);
        float x0 = topLeft.X, y0 = topLeft.Y, x1 = topLeft.X + size.X, y1 = topLeft.Y + size.Y;
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y0);
    }

    private static void Vert(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(-p.X, p.Y, p.Z);
    }

    /// <summary>
    /// A world panel's text is drawn finer in a taller window, so it stays sharp from 720p to 4K,
    /// within a texture no wider or taller than every graphics card takes.
    /// </summary>
    private static float WorldPixels(Text t, float k)
    {
        var box = Size(t);
        float ppu = 2f * Math.Clamp(k, 1f, 3f);
        float longest = MathF.Max(box.X, box.Y);
        return longest * ppu > 4096 ? MathF.Max(1f, 4096 / MathF.Max(1f, longest)) : ppu;
    }

    /// <summary>The text's picture, made again only when its text, size, colour or layout changed.</summary>
    private Rendered Render(Text text, float pixelsPerUnit)
    {
        var box = Size(text);
        int size = Math.Max(8, (int)MathF.Round(text.fontSize * pixelsPerUnit));
        var words = Prompts?.Decorate(text.text) ?? text.text;
        if (cache.TryGetValue(text, out var r) && r.generation == atlas!.Generation && r.text == words && r.size == size && r.color == text.color && r.anchor == text.alignment && r.box == box)
            return r;
        r ??= new Rendered();
        r.text = words;
        r.size = size;
        r.color = text.color;
        r.anchor = text.alignment;
        r.box = box;
        int w = Math.Clamp((int)(box.X * pixelsPerUnit), 4, TextAtlas.Size), h = Math.Clamp((int)(box.Y * pixelsPerUnit), 4, TextAtlas.Size);
        // Its old place is kept when the picture keeps its size, as changing counters do.
        bool keep = r.generation == atlas!.Generation && (int)r.place.Width == w && (int)r.place.Height == h;
        if (!keep)
        {
            if (!atlas.Allocate(w, h, out r.place))
            {
                atlas.Reset();
                atlas.Allocate(w, h, out r.place);
            }
            r.generation = atlas.Generation;
        }
        int ox = (int)r.place.X, oy = (int)r.place.Y;
        Raylib.BeginTextureMode(atlas.Target);
        Raylib.BeginScissorMode(ox, oy, w, h);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        float fs = size;
        var lines = Wrap(words, fs, w - 8);
        // The keys shown beside a text must not push it out of its box: the words shrink to fit instead.
        if (!ReferenceEquals(words, text.text))
            while (fs > 8 && lines.Count * fs * 1.15f > h) lines = Wrap(words, fs *= 0.9f, w - 8);
        float lineH = fs * 1.15f;
        float totalH = lineH * lines.Count;
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float y = row switch { 0 => 0, 1 => (h - totalH) / 2, _ => h - totalH };
        foreach (var line in lines)
        {
            var m = Raylib.MeasureTextEx(font, line, fs, 1);
            float x = col switch { 0 => 2, 1 => (w - m.X) / 2, _ => w - m.X - 2 };
            Raylib.DrawTextEx(font, line, new Vector2(ox + x, oy + y), fs, 1, SceneDrawer.ToRay(text.color));
            y += lineH;
        }
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        cache[text] = r;
        return r;
    }

    /// <summary>Lines of the text, broken at spaces so each fits the box's width.</summary>
    private List<string> Wrap(string text, float size, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, 1).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = attempt;
            }
            result.Add(line);
        }
        return result;
    }

    private void DropDead()
    {
        stale.Clear();
        foreach (var (t, _) in cache)
            if (!t.IsAlive) stale.Add(t);
        foreach (var t in stale) cache.Remove(t);
    }

    public void Dispose()
    {
        cache.Clear();
        atlas?.Dispose();
        Raylib.UnloadFont(font);
    }
}
