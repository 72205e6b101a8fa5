using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;
using GColor = Gatewatch.Platform.Color;
using GImage = Gatewatch.Platform.Image;
using Transform = Gatewatch.Platform.Transform;

namespace Gatewatch.Desktop;

/// <summary>
/// Draws canvases: world panels as quads in the scene (text rendered once into a texture and
/// re-rendered only when it changes), head-up read-outs over the view in a 1280×720 layout
/// scaled to the window.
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
    private int sweep;

    private sealed class Rendered
    {
        public string text = "";
        public int size;
        public GColor color;
        public TextAnchor anchor;
        public Vector2 box;
        public RenderTexture2D target;
    }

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
        float k = Raylib.GetScreenHeight() / RefHeight;
        Collect(engine, world: true);
        foreach (var w in widgets)
            if (w is Text t && t.text.Length > 0) Render(t, 2f);
        Collect(engine, world: false);
        foreach (var w in widgets)
            if (w is Text t && t.text.Length > 0) Render(t, k);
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

    public void DrawWorld(Engine engine, Vector3 viewPosition)
    {
        eye = viewPosition;
        Collect(engine, world: true);
        // Panels are tested against the world but do not hide each other: a text's clear
        // surround must not cut the text drawn beside it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Panel by panel from the farthest to the nearest, each one's backgrounds first and its
        // texts over them: a nearer panel covers a farther one, texts included.
        panels.Clear();
        foreach (var w in widgets)
        {
            var root = RootCanvas(w);
            if (!panels.Contains(root)) panels.Add(root);
        }
        if (panels.Count > 1) panels.Sort(farFirst ??= (a, b) => Vector3.DistanceSquared(b.transform.position, eye).CompareTo(Vector3.DistanceSquared(a.transform.position, eye)));
        foreach (var panel in panels)
        {
            foreach (var w in widgets)
            {
                if (RootCanvas(w) != panel) continue;
                if (w is GImage img)
                {
                    var picture = img.sprite?.name == ArrowName ? ArrowSprite : null;
                    WorldQuad(img.transform, Size(img), img.color, Math.Clamp(img.fillAmount, 0, 1), picture, Depth(img), upright: picture is not null);
                }
                else if (w is Bar bar)
                {
                    WorldQuad(bar.transform, Size(bar), bar.backColor, 1, null, Depth(bar));
                    WorldQuad(bar.transform, Size(bar), bar.fillColor, bar.normalizedValue, null, Depth(bar) + 1);
                }
            }
            foreach (var w in widgets)
            {
                if (RootCanvas(w) != panel) continue;
                // Seen from behind, a panel shows its back: the plates without their words, which
                // would read mirrored. Each text by its own facing: a speech bubble turns to the
                // viewer even while the speaker it hangs from looks away.
                if (SeenFromBehind(w.transform.position, w.transform.forward, eye)) continue;
                if (w is Text text && text.text.Length > 0 && cache.TryGetValue(text, out var r))
                    WorldQuad(text.transform, Size(text), GColor.White, 1, r.target.Texture, Depth(text) + 2);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Head-up read-outs, over everything.</summary>
    public void DrawHud(Engine engine)
    {
        Collect(engine, world: false);
        float k = Raylib.GetScreenHeight() / RefHeight;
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
                    Raylib.DrawRectangleRec(new Rectangle(topLeft.X, topLeft.Y, size.X * Math.Clamp(img.fillAmount, 0, 1), size.Y), SceneDrawer.ToRay(img.color));
                else if (w is Bar bar)
                {
                    Raylib.DrawRectangleRec(new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), SceneDrawer.ToRay(bar.backColor));
                    Raylib.DrawRectangleRec(new Rectangle(topLeft.X, topLeft.Y, size.X * bar.normalizedValue, size.Y), SceneDrawer.ToRay(bar.fillColor));
                }
                else if (w is Text text && text.text.Length > 0 && cache.TryGetValue(text, out var r))
                {
                    var tex = r.target.Texture;
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), Vector2.Zero, 0, Raylib_cs.Color.White);
                }
            }
        }
        if (++sweep % 120 == 0) DropDead();
    }

    private void Collect(Engine engine, bool world)
    {
        widgets.Clear();
        all.Clear();
        engine.FindObjectsOfType(all);
        foreach (var c in all)
        {
            if (c is not (GImage or Text or Bar)) continue;
            var canvas = CanvasOf(c);
            if (canvas is null) continue;
            if ((canvas.renderMode == CanvasMode.WorldSpace) != world || !Visible(c)) continue;
            widgets.Add(c);
        }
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

    /// <summary>A quad in the widget's plane, facing back along its forward; each level nudged toward the viewer.</summary>
    /// <param name="upright">a picture stored top row first, unlike the texts' render textures</param>
    private static void WorldQuad(Transform t, Vector2 size, GColor color, float fill, Texture2D? tex, int depth, bool upright = false)
    {
        var m = t.localToWorldMatrix;
        float hx = size.X / 2, hy = size.Y / 2;
        float x1 = -hx + size.X * fill;
        float z = -0.001f * depth / MathF.Max(1e-6f, t.lossyScale.Z);
        var a = Vector3.Transform(new Vector3(-hx, -hy, z), m);
        var b = Vector3.Transform(new Vector3(x1, -hy, z), m);
        var c = Vector3.Transform(new Vector3(x1, hy, z), m);
        var d = Vector3.Transform(new Vector3(-hx, hy, z), m);
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        var rc = SceneDrawer.ToRay(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        // Render textures come out upside down: v runs from the bottom.
        float v0 = upright ? 1 : 0, v1 = upright ? 0 : 1;
        Vert(a, 0, v0); Vert(b, fill, v0); Vert(c, fill, v1); Vert(d, 0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vert(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(-p.X, p.Y, p.Z);
    }

    /// <summary>The text's picture, made again only when its text, size, colour or layout changed.</summary>
    private Rendered Render(Text text, float pixelsPerUnit)
    {
        var box = Size(text);
        int size = Math.Max(8, (int)MathF.Round(text.fontSize * pixelsPerUnit));
        if (cache.TryGetValue(text, out var r) && r.text == text.text && r.size == size && r.color == text.color && r.anchor == text.alignment && r.box == box)
            return r;
        if (r is not null) Raylib.UnloadRenderTexture(r.target);
        r ??= new Rendered();
        r.text = text.text;
        r.size = size;
        r.color = text.color;
        r.anchor = text.alignment;
        r.box = box;
        int w = Math.Max(4, (int)(box.X * pixelsPerUnit)), h = Math.Max(4, (int)(box.Y * pixelsPerUnit));
        r.target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(r.target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(r.target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var lines = Wrap(text.text, size, w - 8);
        float lineH = size * 1.15f;
        float totalH = lineH * lines.Count;
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float y = row switch { 0 => 0, 1 => (h - totalH) / 2, _ => h - totalH };
        foreach (var line in lines)
        {
            var m = Raylib.MeasureTextEx(font, line, size, 1);
            float x = col switch { 0 => 2, 1 => (w - m.X) / 2, _ => w - m.X - 2 };
            Raylib.DrawTextEx(font, line, new Vector2(x, y), size, 1, SceneDrawer.ToRay(text.color));
            y += lineH;
        }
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
        foreach (var t in stale)
        {
            Raylib.UnloadRenderTexture(cache[t].target);
            cache.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var r in cache.Values) Raylib.UnloadRenderTexture(r.target);
        cache.Clear();
        Raylib.UnloadFont(font);
    }
}
