using System.Diagnostics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>The game in a native window: the frame loop on real time, drawing at frame step 6.</summary>
internal static class WindowHost
{
    public static int Run(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot, RunSettings settings, string dataFolder)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("gatewatch: no display to open a window on (DISPLAY is not set); use --headless to run without one");
            return Program.ExitNoDisplay;
        }
        var live = settings.Live;
        InputRecorder? recorder = null;
        string? recordPath = null;
        if (o.RecordFile is not null)
        {
            // Before the window opens, so a file that cannot be written stops the run at once.
            recordPath = Path.GetFullPath(o.RecordFile);
            recorder = StartRecording(recordPath, o, null, live.Bindings);
            if (recorder is null) return Program.ExitUsage;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (live.VSync) flags |= ConfigFlags.VSyncHint;
        if (live.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "Gatewatch");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gatewatch: the window could not be opened on this display");
            return Program.ExitNoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(content);

        var engine = new Engine(new StopwatchClock(), o.Seed) { Scenes = content, Tags = content.Tags };
        Services.Install(engine, dataFolder);
        var dataDir = engine.Slot<GameSettings>().DataDir;
        var screenshot = o.Screenshot is null ? null : Path.GetFullPath(o.Screenshot);
        var shotDir = GameSettings.ScreenshotDir(dataDir);
        CaptureFolder(shotDir);
        var headset = new ScriptedHeadset();
        engine.Headset = headset;
        var scripted = new ScriptedKeys();
        bool livePlayer = script is null && robot is null;
        var map = new ControlMap(scripted, live.Bindings);
        var desktop = new DesktopInput(headset, live, map)
        {
            Clock = () => engine.Time.PreciseTime,
            StrokeInterval = () => Gatewatch.Game.WeaponSelect.AttackRateOf(engine),
        };
        if (livePlayer) map.Source = desktop;
        engine.Keyboard.Source = map;
        var style = new MenuStyle(Path.Combine(content.Files.Root, Gatewatch.Game.GameTexts.FontFile));
        var pause = new PauseMenu(engine, map);
        var pauseOverlay = new PauseOverlay(pause, style) { MouseLive = livePlayer };
        var settingsScreen = new SettingsScreen(map, style, live, settings.Stored, livePlayer ? settings.ConfigDir : null, s => Apply(engine, desktop, s)) { MouseLive = livePlayer };
        pause.Settings = settingsScreen;

        IInputDriver? driver = (IInputDriver?)script ?? robot;
        engine.BeforeInput = () =>
        {
            if (livePlayer)
            {
                desktop.Frozen = engine.Paused;
                desktop.Poll();
            }
            else driver!.Apply(engine, headset, scripted);
            recorder?.Capture(engine, headset, map.Source);
            map.Apply(headset, engine.Paused);
            pause.Update();
        };
        if (livePlayer) Raylib.DisableCursor();
        if (o.Trace) engine.Trace.Writer = Console.Out;

        var stats = o.Stats ? new FrameStats() : null;
        var drawer = new SceneDrawer { Widgets = new WidgetDrawer(Path.Combine(content.Files.Root, Gatewatch.Game.GameTexts.FontFile), Gatewatch.Game.GameTexts.Codepoints(content.Files)) };
        drawer.Widgets.Prompts = new ControlPrompts(map);
        var audio = new AudioOutput(engine);
        fullscreenShown = false;
        Apply(engine, desktop, live);
        long drawTicks = 0;
        int fovVersion = -1;
        bool lastFrame = false, overlay = false, shotTaken = false;
        int shots = 0;
        engine.Draw = () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            audio.Paused = engine.Paused;
            audio.Update();
            // A rig that came into the world (a scene, a new hand) sees at the player's angle too.
            if (engine.StructureVersion != fovVersion)
            {
                fovVersion = engine.StructureVersion;
                ApplyFieldOfView(engine, live.FieldOfView);
            }
            if (livePlayer)
            {
                // The pointer is the player's while a menu is up, the view's otherwise.
                if (engine.Paused && Raylib.IsCursorHidden()) Raylib.EnableCursor();
                else if (!engine.Paused && !Raylib.IsCursorHidden()) Raylib.DisableCursor();
            }
            if (map.ActionWentDown(InputAction.Fullscreen))
            {
                // Remembered: the next start opens the same way.
                live.Fullscreen = settings.Stored.Fullscreen = !live.Fullscreen;
                Apply(engine, desktop, live);
                if (livePlayer && settings.Stored.Save(settings.ConfigDir) is { } why) Console.Error.WriteLine($"gatewatch: {why}");
            }
            if (map.ActionWentDown(InputAction.FrameStats)) overlay = !overlay;
            if (map.ActionWentDown(InputAction.Record) && o.RecordFile is null)
            {
                if (recorder is null)
                {
                    recordPath = Path.Combine(GameSettings.RecordingDir(dataDir), $"recording-{DateTime.Now:yyyyMMdd-HHmmss}.txt");
                    recorder = StartRecording(recordPath, o, engine, map.Bindings);
                }
                else
                {
                    StopRecording(recorder, engine, recordPath!);
                    recorder = null;
                }
            }
            Raylib.BeginDrawing();
            DrawCounter.Reset();
            drawer.Draw(engine);
            if (recorder is not null && o.RecordFile is null) RecordingMark();
            pauseOverlay.Draw();
            settingsScreen.Draw();
            if (overlay) Overlay(engine);
            // A quit asked for by a script or a menu in this frame makes it the last one drawn.
            if (screenshot is not null && !shotTaken && (lastFrame || engine.QuitRequested))
            {
                SaveScreenshot(screenshot);
                shotTaken = true;
            }
            if (map.ActionWentDown(InputAction.Screenshot)) SaveScreenshot(Path.Combine(shotDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{++shots}.png"));
            Raylib.EndDrawing();
            drawTicks = Stopwatch.GetTimestamp() - t0;
        };

        try
        {
            engine.LoadNow(o.Scene);
            long frames = 0;
            while (true)
            {
                frames++;
                lastFrame = (o.Frames is { } n && frames >= n) || engine.QuitRequested;
                // A recorded or replayed play runs on the fixed frame of the headless host, so
                // that its replay takes the very same course there.
                float dt = frames == 1 || recorder is not null || script is not null ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f) * drawer.Effects.HitStop();
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(dt);
                if (stats is not null)
                {
                    long total = Stopwatch.GetTimestamp() - t0;
                    stats.Add(FrameStats.Ms(total - drawTicks), FrameStats.Ms(drawTicks));
                    stats.AddDrawn(DrawCounter.Calls, DrawCounter.Triangles);
                    stats.MarkAllocations();
                }
                if (lastFrame || engine.QuitRequested || Raylib.WindowShouldClose()) break;
            }
            // The window was closed, or the quit came after drawing: the picture the player last
            // saw is drawn once more for the screenshot.
            if (screenshot is not null && !shotTaken)
            {
                Raylib.BeginDrawing();
                drawer.Draw(engine);
                pauseOverlay.Draw();
                settingsScreen.Draw();
                SaveScreenshot(screenshot);
                Raylib.EndDrawing();
            }
            if (recorder is not null) StopRecording(recorder, engine, recordPath!);
            settingsScreen.Close();
            engine.NotifyQuit();
        }
        finally
        {
            // GPU resources go before the context that holds them.
            drawer.Widgets?.Dispose();
            drawer.Dispose();
            style.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        if (stats is not null) Console.WriteLine(stats.Summary());
        return Program.ExitOk;
    }

    /// <summary>Puts the run's settings to work: look, sound levels, the read-out, the view's angle, vsync.</summary>
    private static void Apply(Engine engine, DesktopInput desktop, PlayerSettings s)
    {
        desktop.Settings = s;
        desktop.Map.Bindings = s.Bindings;
        var mixer = engine.Audio.Mixer;
        mixer.Master = s.MasterVolume;
        mixer.Music = s.MusicVolume;
        mixer.Ambience = s.AmbienceVolume;
        mixer.Effects = s.EffectsVolume;
        engine.Slot<GameSettings>().AlwaysShowHealth = s.Hud == HudMode.AlwaysHealth;
        engine.Slot<GameSettings>().ViewShake = s.ViewShake;
        ApplyFieldOfView(engine, s.FieldOfView);
        if (s.Fullscreen != fullscreenShown)
        {
            fullscreenShown = s.Fullscreen;
            ToggleFullscreen();
        }
        bool vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        if (s.VSync && !vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (!s.VSync && vsync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private static readonly List<Gatewatch.Platform.Camera> cameras = new();

    /// <summary>The player's eye (a camera drawn over the scene's own) sees at the chosen angle.</summary>
    private static void ApplyFieldOfView(Engine engine, float fov)
    {
        cameras.Clear();
        engine.FindObjectsOfType(cameras);
        foreach (var c in cameras)
            if (c.depth >= 0) c.fieldOfView = fov;
    }

    /// <summary>Fullscreen at the monitor's own size; back in a window at the size it had.</summary>
    private static int windowedW = 1280, windowedH = 720;
    private static bool fullscreenShown;

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedW = Raylib.GetScreenWidth();
            windowedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedW, windowedH);
        }
    }

    private static InputRecorder? StartRecording(string path, Options o, Engine? engine, Bindings bindings)
    {
        try
        {
            var r = InputRecorder.Create(path, RecordingHeader(o, engine));
            r.Bindings = bindings;
            Console.Error.WriteLine($"gatewatch: recording the play's input to {path}");
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gatewatch: cannot record to {path}: {e.Message}");
            return null;
        }
    }

    private static void StopRecording(InputRecorder r, Engine engine, string path)
    {
        r.Finish(engine);
        r.Dispose();
        Console.Error.WriteLine($"gatewatch: recording saved to {path} ({r.Lines} lines)");
    }

    public static string RecordingHeader(Options o, Engine? engine) =>
        $"gatewatch {GameVersion.Text}: the input of a play of {engine?.ActiveScene?.name ?? o.Scene}, seed {o.Seed}, from input second {engine?.Time.InputTime ?? 0:0.###}.\n" +
        $"Replay it: gatewatch --script FILE --scene {engine?.ActiveScene?.name ?? o.Scene} --seed {o.Seed} --headless (on a data folder like the one it was made on).";

    /// <summary>A small red mark in the corner while F9's recording runs.</summary>
    private static void RecordingMark()
    {
        float k = MenuStyle.Scale;
        Raylib.DrawCircle((int)(Raylib.GetScreenWidth() - 24 * k), (int)(24 * k), 9 * k, new Raylib_cs.Color(220, 30, 30, 230));
    }

    /// <summary>F3: frame time and rate in the corner.</summary>
    private static void Overlay(Engine engine)
    {
        Raylib.DrawRectangle(8, 8, 220, 52, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText($"{engine.Time.DeltaTime * 1000:0.0} ms  {Raylib.GetFPS()} fps", 16, 16, 20, Raylib_cs.Color.RayWhite);
        Raylib.DrawText($"{engine.ObjectCount} objects", 16, 38, 16, Raylib_cs.Color.LightGray);
    }

    /// <summary>
    /// The native library answers F12 with a capture of its own, written into the working folder;
    /// the player's working folder is not ours to fill, so the program works from the screenshot folder.
    /// Every path the program was given has been made absolute by now.
    /// </summary>
    private static void CaptureFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            Directory.SetCurrentDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gatewatch: the screenshot folder {dir} cannot be used ({e.Message}); F12 may write into the working folder");
        }
    }

    /// <summary>The window's icon, the same picture the release's desktop entry uses.</summary>
    private static void SetIcon(ContentLibrary content)
    {
        var path = Path.Combine(content.Files.Root, GameIconFile);
        if (!File.Exists(path)) return;
        var icon = Raylib.LoadImage(path);
        if (icon.Width > 0)
        {
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    public const string GameIconFile = "icon.png";

    internal static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(img, full)) Console.Error.WriteLine($"gatewatch: could not write the screenshot {full}");
        Raylib.UnloadImage(img);
    }
}
