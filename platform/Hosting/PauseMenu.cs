namespace Gatewatch.Platform;

public enum PauseItem { Resume, Settings, Controls, QuitToTitle, Quit }

/// <summary>
/// The pause: the pause action stops the world and opens a menu of Resume, Settings, Controls
/// (the help panel), Quit to title and Quit. It is used with the keys (up, down, confirm), the
/// mouse (the window points and clicks) or a gamepad, and scripts reach it through the same keys.
/// </summary>
public sealed class PauseMenu
{
    public const string TitleScene = "Title";
    private static readonly PauseItem[] all = { PauseItem.Resume, PauseItem.Settings, PauseItem.Controls, PauseItem.QuitToTitle, PauseItem.Quit };
    private static readonly PauseItem[] onTitle = { PauseItem.Resume, PauseItem.Settings, PauseItem.Quit };
    private readonly Engine engine;
    private readonly ControlMap map;
    private static readonly int actionCount = Enum.GetValues<InputAction>().Length;

    public PauseMenu(Engine engine, ControlMap map)
    {
        this.engine = engine;
        this.map = map;
    }

    public bool IsOpen => engine.Paused;
    public ControlMap Map => map;
    public int Selected { get; set; }

    /// <summary>The title has no help panel and is already the title.</summary>
    public IReadOnlyList<PauseItem> Items => engine.ActiveScene?.name == TitleScene ? onTitle : all;

    /// <summary>The settings screen, when the host has one; while it is open it has the keys.</summary>
    public ISettingsScreen? Settings { get; set; }

    public static string Label(PauseItem item) => item switch
    {
        PauseItem.Resume => "Resume",
        PauseItem.Settings => "Settings",
        PauseItem.Controls => "Controls",
        PauseItem.QuitToTitle => "Quit to title",
        PauseItem.Quit => "Quit",
        _ => item.ToString(),
    };

    /// <summary>Frame step 1, after the keys are mapped: open, close, move and choose.</summary>
    public void Update()
    {
        if (Settings is { IsOpen: true } s)
        {
            s.Update();
            return;
        }
        if (!IsOpen)
        {
            if (PausePressed()) Open();
            return;
        }
        if (PausePressed() || map.KeyWentDown(Key.GamepadB)) { Choose(PauseItem.Resume); return; }
        var items = Items;
        if (Selected >= items.Count) Selected = items.Count - 1;
        if (map.KeyWentDown(Key.Up) || map.KeyWentDown(Key.GamepadUp) || map.ActionWentDown(InputAction.MoveForward))
            Selected = (Selected + items.Count - 1) % items.Count;
        if (map.KeyWentDown(Key.Down) || map.KeyWentDown(Key.GamepadDown) || map.ActionWentDown(InputAction.MoveBack))
            Selected = (Selected + 1) % items.Count;
        if (map.KeyWentDown(Key.Enter) || map.KeyWentDown(Key.Space) || map.KeyWentDown(Key.GamepadA))
            Choose(items[Selected]);
    }

    /// <summary>With the pause bound to nothing, Esc still pauses: the settings must never be out of the player's reach.</summary>
    private bool PausePressed() =>
        map.ActionWentDown(InputAction.Pause) || (map.Bindings.KeysOf(InputAction.Pause).Count == 0 && map.KeyWentDown(Key.Escape));

    public void Open()
    {
        if (IsOpen) return;
        engine.Paused = true;
        Selected = 0;
    }

    /// <summary>Carries out a menu item (a key's confirm, or the window's click on it).</summary>
    public void Choose(PauseItem item)
    {
        switch (item)
        {
            case PauseItem.Resume:
                Resume();
                break;
            case PauseItem.Settings:
                if (Settings is { } s) s.Open();
                break;
            case PauseItem.Controls:
                Resume();
                map.PressBackOnce();
                break;
            case PauseItem.QuitToTitle:
                // Leaving a level saves the character, as every change of scene does.
                Resume();
                engine.LoadScene(TitleScene);
                break;
            case PauseItem.Quit:
                Resume();
                engine.Quit();
                break;
        }
    }

    private void Resume()
    {
        if (!IsOpen) return;
        engine.Paused = false;
        // The click or key that chose the item is not also a press in the world (the pad's B
        // that resumes is no turn to the right), and every button held into the pause comes
        // back released: it acts again only once let go and pressed anew.
        for (int i = 0; i < actionCount; i++) map.Swallow((InputAction)i);
    }
}

/// <summary>A settings screen over the pause menu or the title (the window draws one).</summary>
public interface ISettingsScreen
{
    bool IsOpen { get; }
    void Open();
    void Update();
}
