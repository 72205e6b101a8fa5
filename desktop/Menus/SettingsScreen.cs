/*
 * Keeps a table of rows, each holding the functions that show and change one setting, and drives
 * it from two sides: Update handles keys and pad, Draw paints the visible rows and handles the
 * mouse. Both end in Change or Activate, which alter the live and stored settings together and
 * pass the live ones to the apply callback. Choosing a binding row puts the screen into a
 * listening state, in which Update gives the next key pressed to that action. Closing writes the
 * stored settings when there is a directory for them.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// The settings screen over the pause menu: look, sound, window, head-up display and a binding
/// for every action. Keys: up and down choose, left and right change, Enter toggles or rebinds,
/// Esc goes back (and saves). The mouse points, clicks the arrows, clicks a binding to rebind it
/// and scrolls with the wheel; a gamepad uses its d-pad, A and B.
/// </summary>
internal sealed class SettingsScreen : ISettingsScreen
{
    private readonly ControlMap map;
    private readonly MenuStyle style;
    private readonly PlayerSettings live, stored;
    private readonly string? configDir;
    private readonly Action<PlayerSettings> apply;
    private readonly List<Row> rows = new();
    /// <summary>
    /// Both are indexes into rows; scroll is the first row shown.
    /// </summary>
    private int selected, scroll;
    /// <summary>
    /// The action waiting for its new key, or null when the screen is navigated normally.
    /// </summary>
    private InputAction? listening;
    private Vector2 lastMouse;
    /// <summary>
    /// The outcome of the last rebind or reset, shown in place of the help line until a new rebind
    /// starts or the screen is reopened.
    /// </summary>
    private string? note;

    /// <summary>Opened by a click this frame: that click was the pause menu's, not a press on a row under it.</summary>
    private bool fresh;

    /// <summary>
    /// The functions take the settings as an argument so that one row can serve both live and
    /// stored. The int given to change is a direction, -1 or +1, which on/off rows ignore; a null
    /// change marks a row that only Activate can act on.
    /// </summary>
    private sealed record Row(string label, Func<PlayerSettings, string> value, Action<PlayerSettings, int>? change, InputAction? binding = null, Action? activate = null);

    /// <param name="live">What this run uses (the file's values with the command line's over them).</param>
    /// <param name="stored">What the file holds; only what the player changes here is written into it.</param>
    /// <param name="configDir">Where the file is written; none for a run that a script or the robot plays, whose changes last for the run.</param>
    public SettingsScreen(ControlMap map, MenuStyle style, PlayerSettings live, PlayerSettings stored, string? configDir, Action<PlayerSettings> apply)
    {
        this.map = map;
        this.style = style;
        this.live = live;
        this.stored = stored;
        this.configDir = configDir;
        this.apply = apply;
        // The step depends on the present value: 0.45 goes up to 0.46, 1.00 to 1.05 and 2.00 to
        // 2.25. Rounding to hundredths keeps float error from building up over many presses.
        rows.Add(new("Mouse sensitivity", s => s.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture),
            (s, d) => s.MouseSensitivity = Math.Clamp(MathF.Round((s.MouseSensitivity + d * Step(s.MouseSensitivity)) * 100) / 100, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity)));
        rows.Add(new("Invert look", s => OnOff(s.InvertLook), (s, _) => s.InvertLook = !s.InvertLook));
        rows.Add(new("View shake when struck", s => OnOff(s.ViewShake), (s, _) => s.ViewShake = !s.ViewShake));
        rows.Add(new("Field of view (degrees)", s => s.FieldOfView.ToString("0", CultureInfo.InvariantCulture),
            (s, d) => s.FieldOfView = Math.Clamp(s.FieldOfView + 5 * d, PlayerSettings.MinFov, PlayerSettings.MaxFov)));
        rows.Add(new("Master volume", s => Percent(s.MasterVolume), (s, d) => s.MasterVolume = Tenth(s.MasterVolume, d)));
        rows.Add(new("Music volume", s => Percent(s.MusicVolume), (s, d) => s.MusicVolume = Tenth(s.MusicVolume, d)));
        rows.Add(new("Ambience volume", s => Percent(s.AmbienceVolume), (s, d) => s.AmbienceVolume = Tenth(s.AmbienceVolume, d)));
        rows.Add(new("Effects volume", s => Percent(s.EffectsVolume), (s, d) => s.EffectsVolume = Tenth(s.EffectsVolume, d)));
        rows.Add(new("Fullscreen", s => OnOff(s.Fullscreen), (s, _) => s.Fullscreen = !s.Fullscreen));
        rows.Add(new("Vertical sync", s => OnOff(s.VSync), (s, _) => s.VSync = !s.VSync));
        rows.Add(new("Anti-aliasing (next start)", s => s.Msaa == 0 ? "Off" : "4x", (s, _) => s.Msaa = s.Msaa == 0 ? 4 : 0));
        rows.Add(new("Health read-out", s => s.Hud == HudMode.Flash ? "Flash as designed" : "Always show health",
            (s, _) => s.Hud = s.Hud == HudMode.Flash ? HudMode.AlwaysHealth : HudMode.Flash));
        // Going down adds 2 rather than subtracting 1, so the remainder is never negative: from 0
        // it gives 2 % 3 = 2, wrapping to the last. The 3 must match the number of difficulties.
        rows.Add(new("Difficulty", s => s.Difficulty.ToString(),
            (s, d) => s.Difficulty = (Difficulty)(((int)s.Difficulty + (d < 0 ? 2 : 1)) % 3)));
        // The binding rows are added as one unbroken run; Draw relies on this to put a single
        // dividing line above the first of them.
        foreach (var a in Enum.GetValues<InputAction>())
            rows.Add(new(Bindings.ActionLabel(a), s => KeyList(s.Bindings, a), null, a));
        rows.Add(new("Reset every setting to its default", _ => "", null, activate: ResetAll));
        rows.Add(new("Back", _ => "", null, activate: Close));
    }

    private static float Step(float v) => v < 0.5f ? 0.01f : v < 2 ? 0.05f : 0.25f;
    /// <summary>
    /// Moves to a whole tenth and stops at the ends: 0.8 with +1 gives 9 / 10 = 0.9, and 1 with +1
    /// stays at 1.
    /// </summary>
    private static float Tenth(float v, int d) => Math.Clamp(MathF.Round(v * 10 + d) / 10, 0, 1);
    private static string OnOff(bool b) => b ? "On" : "Off";
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string KeyList(Bindings b, InputAction a)
    {
        var keys = b.KeysOf(a);
        if (keys.Count == 0) return "(none)";
        var parts = new string[keys.Count];
        for (int i = 0; i < keys.Count; i++) parts[i] = Bindings.DeviceOf(keys[i]) == InputDevice.Gamepad ? "Pad " + Bindings.KeyLabel(keys[i]) : Bindings.KeyLabel(keys[i]);
        return string.Join(", ", parts);
    }

    /// <summary>
    /// The upper end of the scan for a new key. GetValues returns the values in ascending order, so
    /// keys added to the enum are covered too.
    /// </summary>
    private static readonly Key LastKey = Enum.GetValues<Key>()[^1];

    public bool IsOpen { get; private set; }

    /// <summary>Set when a save failed, for the host to print once.</summary>
    public string? LastError { get; private set; }

    public void Open()
    {
        IsOpen = true;
        fresh = true;
        selected = 0;
        scroll = 0;
        listening = null;
        note = null;
    }

    public void Close()
    {
        // A second call does nothing, so one closing saves once.
        if (!IsOpen) return;
        IsOpen = false;
        listening = null;
        if (configDir is null) return;
        // Save's result is kept as it comes: null means it worked and clears an earlier error.
        LastError = stored.Save(configDir);
        if (LastError is not null) Console.Error.WriteLine($"gatewatch: {LastError}");
    }

    private void Change(int row, int d)
    {
        var r = rows[row];
        if (r.change is null) return;
        r.change(live, d);
        // The step is taken from each copy's own value, so a command-line value in live is not
        // copied into the file's settings.
        r.change(stored, d);
        apply(live);
    }

    private void Activate(int row)
    {
        var r = rows[row];
        // A binding row starts listening, an action row runs, and what remains is stepped up by
        // one, which for an on/off row is a toggle.
        if (r.binding is { } a) { listening = a; note = null; }
        else if (r.activate is { } act) act();
        else Change(row, +1);
    }

    private void ResetAll()
    {
        var d = new PlayerSettings();
        // Both objects are filled in place, so whoever else holds them sees the defaults. A
        // setting added to PlayerSettings needs its own assignment here, or a reset leaves it
        // alone.
        foreach (var s in new[] { live, stored })
        {
            s.MouseSensitivity = d.MouseSensitivity; s.InvertLook = d.InvertLook; s.ViewShake = d.ViewShake; s.FieldOfView = d.FieldOfView;
            s.MasterVolume = d.MasterVolume; s.MusicVolume = d.MusicVolume; s.AmbienceVolume = d.AmbienceVolume; s.EffectsVolume = d.EffectsVolume;
            s.Fullscreen = d.Fullscreen; s.VSync = d.VSync; s.Msaa = d.Msaa; s.Hud = d.Hud;
            s.Difficulty = d.Difficulty;
            s.Bindings.ResetToDefaults();
        }
        apply(live);
        note = "Every setting is back to its default.";
    }

    /// <summary>Frame step 1: the keys and the gamepad.</summary>
    public void Update()
    {
        // Being open is not tested here, so this is meant to be called only while IsOpen is true.
        // While listening, navigation is cut off completely: the arrows, Enter and the pad's
        // buttons are then keys to bind.
        if (listening is { } action)
        {
            // Value 0 is skipped because it stands for no key. If several keys go down in one
            // frame, the lowest value is taken.
            for (var k = (Key)1; k <= LastKey; k++)
            {
                if (!map.KeyWentDown(k)) continue;
                // Escape and Backspace have fixed meanings here, so neither can be bound from this
                // screen.
                if (k == Key.Escape) note = "Nothing changed.";
                else if (k == Key.Backspace)
                {
                    live.Bindings.Set(action, Array.Empty<Key>());
                    stored.Bindings.Set(action, Array.Empty<Key>());
                    note = $"{Bindings.ActionLabel(action)} has no key now.";
                }
                else
                {
                    live.Bindings.Rebind(action, k);
                    stored.Bindings.Rebind(action, k);
                    note = $"{Bindings.ActionLabel(action)}: {Bindings.KeyLabel(k)}";
                }
                listening = null;
                apply(live);
                // The key just bound is not also a press of whatever it now does.
                map.Swallow(action);
                return;
            }
            return;
        }
        if (map.KeyWentDown(Key.Escape) || map.ActionWentDown(InputAction.Pause) || map.KeyWentDown(Key.GamepadB)) { Close(); return; }
        // Adding Count - 1 steps back without going negative, so up from the first row lands on
        // the last.
        if (map.KeyWentDown(Key.Up) || map.KeyWentDown(Key.GamepadUp)) selected = (selected + rows.Count - 1) % rows.Count;
        if (map.KeyWentDown(Key.Down) || map.KeyWentDown(Key.GamepadDown)) selected = (selected + 1) % rows.Count;
        if (map.KeyWentDown(Key.Left) || map.KeyWentDown(Key.GamepadLeft)) Change(selected, -1);
        if (map.KeyWentDown(Key.Right) || map.KeyWentDown(Key.GamepadRight)) Change(selected, +1);
        if (map.KeyWentDown(Key.Enter) || map.KeyWentDown(Key.Space) || map.KeyWentDown(Key.GamepadA)) Activate(selected);
    }

    /// <summary>
    /// When false, hovering, the wheel and clicks are ignored, while the list is drawn as usual.
    /// </summary>
    public bool MouseLive { get; set; }

    public void Draw()
    {
        if (!IsOpen) return;
        float k = MenuStyle.Scale;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float pw = Math.Min(w - 40 * k, 900 * k), ph = h - 60 * k;
        float px = (w - pw) / 2, py = 30 * k;
        Raylib.DrawRectangleRounded(new Rectangle(px, py, pw, ph), 0.03f, 6, MenuStyle.Panel);
        style.Centred("Settings", w / 2f, py + 14 * k, 40 * k, MenuStyle.Words);

        float rowH = 30 * k, listTop = py + 70 * k, listBottom = py + ph - 64 * k;
        // At scale 1 in a 720-pixel window the list runs from 100 to 626, and 526 / 30 leaves room
        // for 17 whole rows.
        int visible = Math.Max(1, (int)((listBottom - listTop) / rowH));
        // Scrolls just far enough to show the selected row: with 17 visible, selecting row 20 from
        // the top sets scroll to 4, making it the last one shown.
        if (selected < scroll) scroll = selected;
        if (selected >= scroll + visible) scroll = selected - visible + 1;
        var mouse = Raylib.GetMousePosition();
        // On the first frame lastMouse dates from the previous visit, so the difference is not
        // counted as movement and the first row stays selected.
        bool moved = mouse != lastMouse && !fresh;
        lastMouse = mouse;
        if (MouseLive)
        {
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) scroll = Math.Clamp(scroll - Math.Sign(wheel) * 2, 0, Math.Max(0, rows.Count - visible));
        }
        float size = 21 * k;
        float labelX = px + 30 * k, valueRight = px + pw - 30 * k;
        int click = -1, clickDir = 0;
        for (int i = scroll; i < rows.Count && i < scroll + visible; i++)
        {
            float y = listTop + (i - scroll) * rowH;
            var rect = new Rectangle(px + 16 * k, y, pw - 32 * k, rowH - 2 * k);
            bool over = MouseLive && Raylib.CheckCollisionPointRec(mouse, rect);
            if (over && moved) selected = i;
            bool sel = i == selected;
            if (sel) Raylib.DrawRectangleRec(rect, MenuStyle.Item);
            var r = rows[i];
            if (r.binding is not null && i > 0 && rows[i - 1].binding is null)
                Raylib.DrawLine((int)(px + 16 * k), (int)y - 1, (int)(px + pw - 16 * k), (int)y - 1, MenuStyle.Dim);
            style.Text(r.label, labelX, y + (rowH - size) / 2, size, sel ? MenuStyle.Chosen : MenuStyle.Words);
            // The null test matters: when nothing is listening, both sides are null for a row
            // without a binding, and they would compare equal.
            string value = listening == r.binding && r.binding is not null ? "press a key or button..." : r.value(live);
            if (r.change is not null && sel) value = "<  " + value + "  >";
            var m = style.Measure(value, size);
            style.Text(value, valueRight - m.X, y + (rowH - size) / 2, size, sel ? MenuStyle.Chosen : MenuStyle.Dim);
            if (over && Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                // With a value 100 pixels wide ending at 1060 at scale 1, the dividing point is
                // 960 + 30 = 990: a click at 980 lowers it, one at 1000 raises it. Everything
                // further left, label included, lowers it.
                click = i;
                // The left part of a value changes it down, the rest up.
                clickDir = r.change is not null && mouse.X < valueRight - m.X + 30 * k ? -1 : +1;
            }
        }
        if (scroll > 0) style.Centred("(more above)", w / 2f, listTop - 24 * k, 16 * k, MenuStyle.Dim);
        if (scroll + visible < rows.Count) style.Centred("(more below)", w / 2f, listBottom + 2 * k, 16 * k, MenuStyle.Dim);

        string help = listening is not null
            ? "Press the new key or button. Esc keeps the old one, Backspace leaves the action without a key."
            : note ?? "Up / Down to choose, Left / Right to change, Enter to toggle or rebind, Esc to go back";
        style.Centred(help, w / 2f, py + ph - 40 * k, 19 * k, MenuStyle.Dim);

        // The button still counts as pressed for the rest of the frame in which the screen was
        // opened, so that whole frame's click is dropped.
        if (fresh)
        {
            fresh = false;
            return;
        }
        // Acting after the loop means a click cannot change values or close the screen halfway
        // through drawing. While a key is awaited, clicks do not act on rows.
        if (click >= 0 && listening is null)
        {
            selected = click;
            if (rows[click].change is not null) Change(click, clickDir);
            else Activate(click);
        }
    }
}
