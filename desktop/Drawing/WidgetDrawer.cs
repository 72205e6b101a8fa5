using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;
using GColor = Gatewatch.Platform.Color;
using GImage = Gatewatch.Platform.Image;
using Transform = Gatewatch.Platform.Transform;

namespace Gatewatch.Desktop;

/// <summary>
/// Draws canvases: world panels as quads in the scene, head-up read-outs over the view in a
/// 1280×720 layout scaled to the window. Texts are laid out once (again only when they change)
/// as quads of the one glyph atlas, and rectangles take its white block, so everything of one
/// pass comes from one texture and goes in one call.
/// </summary>
internal sealed class WidgetDrawer : IDisposable
{
    private const int RlQuads = 0x0007;
    private const float RefHeight = 720f;
    private readonly GlyphAtlas atlas;
    private readonly Dictionary<Text, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> stale = new();
    private readonly List<Component> widgets = new();
    private readonly List<Component> all = new();
    private readonly List<Component> worldWidgets = new(), hudWidgets = new();
    private readonly List<Canvas> worldRoots = new();
    private int sweep;

    /// <summary>Adds the player's keys beside texts that name the headset's controls.</summary>
    public ControlPrompts? Prompts { get; set; }

    /// <summary>Pictures our own code paints, by the sprite name content gives an image.</summary>
    public Texture2D? ArrowSprite { get; set; }

    /// <summary>Texts that could not be drawn whole over the run (a letter the font lacks, words that do not fit their box).</summary>
    public int TextsDropped { get; private set; }

    /// <param name="codepoints">Every character the game's texts use, stored at the start; others are added when first met.</param>
    public WidgetDrawer(string fontPath, int[] codepoints)
    {
        atlas = GlyphAtlas.Open(fontPath, codepoints);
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
    /// Before the 3D pass: texts whose words, size or box changed are laid out again; characters
    /// met for the first time are added to the atlas first, which cannot be done inside a pass.
    /// </summary>
    public void Prepare(Engine engine)
    {
        CollectAll(engine);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            atlas.Update();
            bool waiting = false;
            foreach (var w in worldWidgets)
                if (w is Text t && t.text.Length > 0) waiting |= Layout(t).Waiting;
            foreach (var w in hudWidgets)
                if (w is Text t && t.text.Length > 0) waiting |= Layout(t).Waiting;
            if (!waiting) break;
        }
    }

    /// <summary>The text's layout, set out again only when its words, size or box changed.</summary>
    private TextLayout Layout(Text text)
    {
        var words = Prompts?.Decorate(text.text) ?? text.text;
        var box = Size(text);
        if (!layouts.TryGetValue(text, out var l)) layouts[text] = l = new TextLayout();
        if (l.Fits(words, text.fontSize, box, text.alignment, atlas.Generation)) return l;
        // The keys shown beside a text must not push it out of its box: the words shrink to fit instead.
        l.Set(atlas, words, text.fontSize, box, text.alignment);
        if (l.Faulty && !l.Waiting) TextsDropped++;
        return l;
    }

    /// <summary>World panels, inside the 3D pass, after the solid shapes.</summary>
    private readonly List<Canvas> panels = new();
    private readonly List<(Vector3 centre, float radius)> panelBounds = new();
    private readonly List<Canvas> shownPanels = new();
    private Comparison<Canvas>? frontFirst;
    private Vector3 eye;

    /// <summary>The outermost canvas a widget belongs to: its panel.</summary>
    private static Canvas RootCanvas(Component c)
    {
        Canvas? found = null;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } cv) found = cv;
        return found!;
    }

    /// <summary>
    /// Panel by panel from the one most in front: a panel's plate hides the panels behind it,
    /// texts included, while the world shows through it as its colour allows. A panel of a
    /// higher sorting order (the death screen) comes before all others, and any panel of a lower
    /// order that would lie over it on screen is not drawn at all: one panel in front at a time.
    /// </summary>
    public void DrawWorld(Engine engine, in ViewFrustum view)
    {
        eye = view.Eye;
        widgets.Clear();
        widgets.AddRange(worldWidgets);
        Rlgl.DrawRenderBatchActive();
        panels.Clear();
        for (int i = 0; i < widgets.Count; i++)
        {
            var root = worldRoots[i];
            if (!panels.Contains(root) && PanelInView(root, view)) panels.Add(root);
        }
        if (panels.Count > 1) panels.Sort(frontFirst ??= (a, b) =>
        {
            int order = b.sortingOrder.CompareTo(a.sortingOrder);
            return order != 0 ? order : Vector3.DistanceSquared(a.transform.position, eye).CompareTo(Vector3.DistanceSquared(b.transform.position, eye));
        });
        shownPanels.Clear();
        panelBounds.Clear();
        foreach (var panel in panels)
        {
            var bounds = Bounds(panel);
            if (Covers(panel, bounds)) continue;
            shownPanels.Add(panel);
            panelBounds.Add(bounds);
        }
        float whiteU = atlas.WhiteU, whiteV = atlas.WhiteV;
        Raylib.BeginShaderMode(atlas.Shader);
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(RlQuads);
        foreach (var panel in shownPanels)
        {
            // Its backgrounds first and its texts over them, each level nudged toward the eye.
            for (int i = 0; i < widgets.Count; i++)
            {
                if (worldRoots[i] != panel) continue;
                var w = widgets[i];
                if (w is GImage img)
                {
                    if (img.sprite?.name == ArrowName && ArrowSprite is { } arrow)
                        WorldPicture(img.transform, Size(img), img.color, Math.Clamp(img.fillAmount, 0, 1), arrow, Depth(img));
                    else WorldRect(img.transform, Size(img), img.color, Math.Clamp(img.fillAmount, 0, 1), whiteU, whiteV, Depth(img));
                }
                else if (w is Bar bar)
                {
                    WorldRect(bar.transform, Size(bar), bar.backColor, 1, whiteU, whiteV, Depth(bar));
                    WorldRect(bar.transform, Size(bar), bar.fillColor, bar.normalizedValue, whiteU, whiteV, Depth(bar) + 1);
                }
            }
            for (int i = 0; i < widgets.Count; i++)
            {
                if (worldRoots[i] != panel) continue;
                // Seen from behind, a panel shows its back: the plates without their words, which
                // would read mirrored. Each text by its own facing: a speech bubble turns to the
                // viewer even while the speaker it hangs from looks away.
                if (SeenFromBehind(widgets[i].transform.position, widgets[i].transform.forward, eye)) continue;
                if (widgets[i] is Text text && text.text.Length > 0 && layouts.TryGetValue(text, out var l) && l.Generation == atlas.Generation)
                    WorldText(text, l, Depth(text) + 2);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DrawCounter.Flushed();
    }

    /// <summary>A sphere about the panel holding all of its widgets.</summary>
    private (Vector3 centre, float radius) Bounds(Canvas panel)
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
        return (centre, radius);
    }

    /// <summary>Whether a panel of a higher sorting order already shown lies over this one on screen, as seen from the eye.</summary>
    private bool Covers(Canvas panel, (Vector3 centre, float radius) b)
    {
        for (int i = 0; i < shownPanels.Count; i++)
        {
            if (shownPanels[i].sortingOrder <= panel.sortingOrder) continue;
            var o = panelBounds[i];
            Vector3 da = b.centre - eye, db = o.centre - eye;
            float la = da.Length(), lb = db.Length();
            if (la < 1e-4f || lb < 1e-4f) return true;
            float apart = MathF.Acos(Math.Clamp(Vector3.Dot(da, db) / (la * lb), -1f, 1f));
            float reach = MathF.Atan2(b.radius, la) + MathF.Atan2(o.radius, lb);
            if (apart < reach) return true;
        }
        return false;
    }

    /// <summary>
    /// How far out a head-up text's dark rim reaches, in layout units: it keeps the words
    /// readable against the brightest sky of any city.
    /// </summary>
    public const float HudRim = 2.6f;
    private static readonly Vector2[] RimDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>Head-up read-outs, over everything.</summary>
    public void DrawHud(Engine engine)
    {
        widgets.Clear();
        widgets.AddRange(hudWidgets);
        float k = Raylib.GetScreenHeight() / RefHeight;
        float whiteU = atlas.WhiteU, whiteV = atlas.WhiteV;
        Raylib.BeginShaderMode(atlas.Shader);
        Rlgl.SetTexture(atlas.TextureId);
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
                    HudRect(topLeft, new Vector2(size.X * Math.Clamp(img.fillAmount, 0, 1), size.Y), img.color, whiteU, whiteV);
                else if (w is Bar bar)
                {
                    HudRect(topLeft, size, bar.backColor, whiteU, whiteV);
                    HudRect(topLeft, new Vector2(size.X * bar.normalizedValue, size.Y), bar.fillColor, whiteU, whiteV);
                }
                else if (w is Text text && text.text.Length > 0 && layouts.TryGetValue(text, out var l) && l.Generation == atlas.Generation)
                {
                    var rim = new GColor(0.02f, 0.02f, 0.04f, text.color.a);
                    float reach = MathF.Max(1f, HudRim * k * l.FittedSize / 24f);
                    foreach (var d in RimDirections) HudText(l, topLeft + d * reach, k, rim);
                    HudText(l, topLeft, k, text.color);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DrawCounter.Flushed();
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
        var (centre, radius) = Bounds(panel);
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

    /// <summary>A picture of our own (the marker arrow), stored top row first: the atlas's run of quads is broken for it, and its edges are its own.</summary>
    private void WorldPicture(Transform t, Vector2 size, GColor color, float fill, Texture2D picture, int depth)
    {
        Corners(t, size, fill, depth, out var a, out var b, out var c, out var d);
        Rlgl.End();
        Raylib.EndShaderMode();
        // Its clear corners must not hide the panels drawn after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(picture.Id);
        Rlgl.Begin(RlQuads);
        DrawCounter.Batched(picture.Id, 2);
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Vert(a, 0, 1); Vert(b, fill, 1); Vert(c, fill, 0); Vert(d, 0, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.BeginShaderMode(atlas.Shader);
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(RlQuads);
    }

    /// <summary>A plain rectangle in the widget's plane, from the atlas's white block.</summary>
    private void WorldRect(Transform t, Vector2 size, GColor color, float fill, float u, float v, int depth)
    {
        Corners(t, size, fill, depth, out var a, out var b, out var c, out var d);
        DrawCounter.Batched(atlas.TextureId, 2);
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Vert(a, u, v); Vert(b, u, v); Vert(c, u, v); Vert(d, u, v);
    }

    /// <summary>A text's glyphs in its widget's plane: the box's top-left corner and its two edges carry them.</summary>
    private void WorldText(Text text, TextLayout l, int depth)
    {
        var t = text.transform;
        var m = t.localToWorldMatrix;
        var box = l.Box;
        float z = -0.001f * depth / MathF.Max(1e-6f, t.lossyScale.Z);
        var origin = Vector3.Transform(new Vector3(-box.X / 2, box.Y / 2, z), m);
        var right = Vector3.TransformNormal(Vector3.UnitX, m);
        var down = -Vector3.TransformNormal(Vector3.UnitY, m);
        var rc = SceneDrawer.ToRay(text.color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        foreach (ref readonly var q in l.Quads)
        {
            DrawCounter.Batched(atlas.TextureId, 2);
            var top = origin + down * q.Y0;
            var bottom = origin + down * q.Y1;
            Vert(bottom + right * q.X0, q.U0, q.V1);
            Vert(bottom + right * q.X1, q.U1, q.V1);
            Vert(top + right * q.X1, q.U1, q.V0);
            Vert(top + right * q.X0, q.U0, q.V0);
        }
    }

    /// <summary>A head-up rectangle from its top-left corner, in window pixels.</summary>
    private void HudRect(Vector2 topLeft, Vector2 size, GColor color, float u, float v)
    {
        DrawCounter.Batched(atlas.TextureId, 2);
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        float x0 = topLeft.X, y0 = topLeft.Y, x1 = topLeft.X + size.X, y1 = topLeft.Y + size.Y;
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>A head-up text's glyphs, its box's top-left corner at <paramref name="topLeft"/>, <paramref name="k"/> pixels a unit.</summary>
    private void HudText(TextLayout l, Vector2 topLeft, float k, GColor color)
    {
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        GlyphQuads(atlas, l.Quads, topLeft, k);
    }

    /// <summary>Glyph quads on the screen, in the batch begun by the caller.</summary>
    public static void GlyphQuads(GlyphAtlas atlas, ReadOnlySpan<TextLayout.Quad> quads, Vector2 topLeft, float k)
    {
        foreach (ref readonly var q in quads)
        {
            DrawCounter.Batched(atlas.TextureId, 2);
            float x0 = topLeft.X + q.X0 * k, y0 = topLeft.Y + q.Y0 * k, x1 = topLeft.X + q.X1 * k, y1 = topLeft.Y + q.Y1 * k;
            Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(x1, y0);
        }
    }

    private static void Vert(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(-p.X, p.Y, p.Z);
    }

    private void DropDead()
    {
        stale.Clear();
        foreach (var (t, _) in layouts)
            if (!t.IsAlive) stale.Add(t);
        foreach (var t in stale) layouts.Remove(t);
    }

    public void Dispose()
    {
        layouts.Clear();
        atlas.Release();
    }
}
