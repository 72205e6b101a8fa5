using System.Numerics;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>The look shared by the pause menu and the settings screen: one font, sizes that follow the window's height.</summary>
internal sealed class MenuStyle : IDisposable
{
    private const int RlQuads = 0x0007;
    private readonly GlyphAtlas atlas;

    /// <summary>The menus write from the same glyph atlas as the world's panels.</summary>
    public MenuStyle(string fontPath) => atlas = GlyphAtlas.Open(fontPath, null);

    /// <summary>Pixels per layout unit: the layout is made for a 720-pixel-high window.</summary>
    public static float Scale => Math.Max(0.5f, Raylib.GetScreenHeight() / 720f);

    public static readonly Color Shade = new(0, 0, 0, 170);
    public static readonly Color Panel = new(24, 22, 30, 235);
    public static readonly Color Item = new(60, 56, 72, 255);
    public static readonly Color Chosen = new(255, 223, 56, 255);
    public static readonly Color Words = new(240, 240, 240, 255);
    public static readonly Color Dim = new(170, 170, 180, 255);

    /// <summary>The width of the widest line and the height of all of them.</summary>
    public Vector2 Measure(string text, float size)
    {
        float widest = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, TextLayout.Measure(atlas, text, start, i, size));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, size + (lines - 1) * size * TextLayout.LineSpacing);
    }

    /// <summary>The text with its top-left corner at (x, y), <paramref name="size"/> pixels high.</summary>
    public void Text(string text, float x, float y, float size, Color color)
    {
        // A character met for the first time is stored before anything is taken from the atlas.
        for (int i = 0; i < text.Length; i++) atlas.Get(text[i], out _);
        atlas.Update();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(atlas.Shader);
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float scale = size / GlyphAtlas.BaseSize, tracking = size * 0.015f;
        float penX = MathF.Round(x), penY = MathF.Round(y);
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (c == '\n')
            {
                penX = MathF.Round(x);
                penY += size * TextLayout.LineSpacing;
                continue;
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsControl(text[i]) || char.IsSurrogate(text[i])) continue;
            ref readonly var g = ref atlas.Get(c, out _);
            if (c != ' ' && g.Width > 0)
            {
                DrawCounter.Batched(atlas.TextureId, 2);
                float x0 = penX + g.OffsetX * scale, y0 = penY + g.OffsetY * scale;
                float x1 = x0 + g.Width * scale, y1 = y0 + g.Height * scale;
                Rlgl.TexCoord2f(g.U0, g.V0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(g.U0, g.V1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(g.U1, g.V1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(g.U1, g.V0); Rlgl.Vertex2f(x1, y0);
            }
            penX += g.Advance * scale + tracking;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DrawCounter.Flushed();
    }

    /// <summary>Centred on <paramref name="cx"/> horizontally, top at <paramref name="y"/>.</summary>
    public void Centred(string text, float cx, float y, float size, Color color) =>
        Text(text, cx - Measure(text, size).X / 2, y, size, color);

    public void Dispose() => atlas.Release();
}
