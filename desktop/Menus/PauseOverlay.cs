/*
 * Lays out the pause items from the window size each frame, then draws them while testing the
 * mouse against each one. Selection lives in the PauseMenu, so a moving pointer and the menu's own
 * input share one highlight. A click is only remembered during the loop and handed to the menu
 * once everything is drawn.
 */
using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>Draws the pause menu over the frozen view; the mouse points at its items and clicks them.</summary>
internal sealed class PauseOverlay
{
    private readonly PauseMenu menu;
    private readonly MenuStyle style;
    private Vector2 lastMouse;

    public PauseOverlay(PauseMenu menu, MenuStyle style)
    {
        this.menu = menu;
        this.style = style;
    }

    /// <summary>Whether the mouse is free to point (the live player, not a script).</summary>
    public bool MouseLive { get; set; }

    /// <summary>
    /// The hint is kept between frames and rebuilt only when the bindings' version number differs
    /// from the one it was made from.
    /// </summary>
    private string? footer;
    private int footerVersion = -1;

    /// <summary>The way back names the key the pause is bound to now.</summary>
    private string Footer()
    {
        var b = menu.Map.Bindings;
        if (footer is null || footerVersion != b.Version)
        {
            footerVersion = b.Version;
            var key = b.FirstOf(InputAction.Pause, InputDevice.Keyboard);
            // With no keyboard key bound to pause, the hint names B instead.
            footer = "Up / Down to choose, Enter to select, " + (key is { } k ? Bindings.KeyLabel(k) : "B") + " to resume";
        }
        return footer;
    }

    public void Draw()
    {
        if (!menu.IsOpen) return;
        float k = MenuStyle.Scale;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, MenuStyle.Shade);
        // The settings screen takes the place of the items: the shade stays, but nothing under it
        // can be pointed at or clicked.
        if (menu.Settings is { IsOpen: true }) return;

        var items = menu.Items;
        float bw = 340 * k, bh = 52 * k, gap = 14 * k;
        // Three items at scale 1 give 3 * 52 + 2 * 14 = 184; in a 720-pixel window the list then
        // starts at 360 - 92 + 30 = 298.
        float total = items.Count * bh + (items.Count - 1) * gap;
        float top = h / 2f - total / 2 + 30 * k;
        float cx = w / 2f;
        style.Centred("Paused", cx, top - 110 * k, 56 * k, MenuStyle.Words);

        var mouse = Raylib.GetMousePosition();
        // Only a moving pointer selects, so one resting on an item does not undo a choice made
        // with the keys.
        bool moved = mouse != lastMouse;
        lastMouse = mouse;
        int clicked = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var r = new Rectangle(cx - bw / 2, top + i * (bh + gap), bw, bh);
            bool over = MouseLive && Raylib.CheckCollisionPointRec(mouse, r);
            if (over && moved) menu.Selected = i;
            if (over && Raylib.IsMouseButtonPressed(MouseButton.Left)) clicked = i;
            bool sel = menu.Selected == i;
            Raylib.DrawRectangleRounded(r, 0.25f, 6, sel ? MenuStyle.Chosen : MenuStyle.Item);
            float size = 30 * k;
            style.Centred(PauseMenu.Label(items[i]), cx, r.Y + (bh - size) / 2, size, sel ? Raylib_cs.Color.Black : MenuStyle.Words);
        }
        style.Centred(Footer(), cx, top + total + 30 * k, 20 * k, MenuStyle.Dim);
        // Choosing waits until the loop is over, because it may change the menu being drawn.
        if (clicked >= 0) menu.Choose(items[clicked]);
    }
}
