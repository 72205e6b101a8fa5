using System.Numerics;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>The look shared by the pause menu and the settings screen: one font, sizes that follow the window's height.</summary>
internal sealed class MenuStyle : IDisposable
{
    private readonly Font font;
    private readonly bool ownFont;

    public MenuStyle(string fontPath)
    {
        ownFont = File.Exists(fontPath);
        font = ownFont ? Raylib.LoadFontEx(fontPath, 96, null!, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Pixels per layout unit: the layout is made for a 720-pixel-high window.</summary>
    public static float Scale => Math.Max(0.5f, Raylib.GetScreenHeight() / 720f);

    public static readonly Color Shade = new(0, 0, 0, 170);
    public static readonly Color Panel = new(24, 22, 30, 235);
    public static readonly Color Item = new(60, 56, 72, 255);
    public static readonly Color Chosen = new(255, 223, 56, 255);
    public static readonly Color Words = new(240, 240, 240, 255);
    public static readonly Color Dim = new(170, 170, 180, 255);

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, 1);

    public void Text(string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 1, color);

    /// <summary>Centred on <paramref name="cx"/> horizontally, top at <paramref name="y"/>.</summary>
    public void Centred(string text, float cx, float y, float size, Color color) =>
        Text(text, cx - Measure(text, size).X / 2, y, size, color);

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(font);
    }
}
