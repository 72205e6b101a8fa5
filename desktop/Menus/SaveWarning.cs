using Raylib_cs;
using Gatewatch.Game;
using Gatewatch.Platform;
using Color = Raylib_cs.Color;

namespace Gatewatch.Desktop;

/// <summary>
/// While saves fail, one line along the top of the view says so and why, over the game and the
/// menus alike, until a save works again: the player must not play on for progress that is
/// not being kept.
/// </summary>
internal static class SaveWarning
{
    private static readonly Color Plate = new(120, 16, 16, 225);

    private static string measuredLine = "";
    private static float measuredSize;
    private static System.Numerics.Vector2 measured;

    public static void Draw(Engine engine, MenuStyle style)
    {
        var status = engine.Slot<SaveStatus>();
        if (!status.Failing) return;
        float k = MenuStyle.Scale, size = 20 * k;
        var line = status.Line;
        if (!ReferenceEquals(line, measuredLine) || size != measuredSize)
        {
            (measuredLine, measuredSize) = (line, size);
            measured = style.Measure(line, size);
        }
        var m = measured;
        float w = Raylib.GetScreenWidth();
        float x = Math.Max(8 * k, (w - m.X) / 2), y = 10 * k;
        Raylib.DrawRectangleRounded(new Rectangle(x - 12 * k, y - 6 * k, m.X + 24 * k, m.Y + 12 * k), 0.3f, 6, Plate);
        style.Text(line, x, y, size, MenuStyle.Words);
    }
}
