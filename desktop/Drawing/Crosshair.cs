using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// A small mark at the middle of the view, where the mouse's pointer lands and a stroke is aimed:
/// four short ticks round a gap, light with a dark edge so it reads on sky and stone alike.
/// </summary>
internal static class Crosshair
{
    private static readonly Color Light = new(245, 245, 240, 220), Edge = new(10, 10, 14, 170);

    public static void Draw(float opacity = 1)
    {
        opacity = Math.Clamp(opacity, 0, 1);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float k = MathF.Max(1f, h / 720f);
        float cx = w / 2f, cy = h / 2f;
        float gap = 4 * k, len = 7 * k, thick = MathF.Max(2f, 2 * k), edge = MathF.Max(1f, k);
        for (int pass = 0; pass < 2; pass++)
        {
            float e = pass == 0 ? edge : 0;
            var c = pass == 0 ? Edge : Light;
            c.A = (byte)(c.A * opacity);
            // Left, right, up, down.
            Raylib.DrawRectangleRec(new Rectangle(cx - gap - len - e, cy - thick / 2 - e, len + 2 * e, thick + 2 * e), c);
            Raylib.DrawRectangleRec(new Rectangle(cx + gap - e, cy - thick / 2 - e, len + 2 * e, thick + 2 * e), c);
            Raylib.DrawRectangleRec(new Rectangle(cx - thick / 2 - e, cy - gap - len - e, thick + 2 * e, len + 2 * e), c);
            Raylib.DrawRectangleRec(new Rectangle(cx - thick / 2 - e, cy + gap - e, thick + 2 * e, len + 2 * e), c);
        }
    }
}
