using System.Diagnostics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>The game in a native window: the frame loop on real time, drawing at frame step 6.</summary>
internal static class WindowHost
{
    public static int Run(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot, RunSettings settings, string dataFolder)
    {
        if (DisplayCheck.WhyNoWindow() is { } why) return StartupFailure.Report(Program.ExitNoDisplay, why);
        InputRecorder? recorder = null;
        if (o.RecordFile is not null)
        {
            // Before the window opens, so a file that cannot be written stops the run at once.
            recorder = StartRecording(Path.GetFullPath(o.RecordFile), o, null, settings.Live.Bindings);
            if (recorder is null) return Program.ExitUsage;
        }
        if (!OpenWindow(settings.Live, o.Width, o.Height)) return StartupFailure.Report(Program.ExitNoDisplay, "the window could not be opened on this display");
        SetIcon(content);
        var run = new WindowRun(o, content, script, robot, settings, dataFolder, recorder);
        try
        {
            run.Play();
        }
        finally
        {
            run.Dispose();
            Raylib.CloseWindow();
        }
        if (run.Stats is not null)
        {
            run.Stats.TextsDropped = run.TextsDropped;
            Console.WriteLine(run.Stats.Summary());
        }
        return Program.ExitAfterPlay(run.Engine);
    }

    /// <summary>The window at the size asked for (1280×720 unless told) with the settings' vsync and anti-aliasing; false when the system gave none.</summary>
    private static bool OpenWindow(PlayerSettings live, int width, int height)
    {
        NativeMessages.Install();
        NativeFiles.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (live.VSync) flags |= ConfigFlags.VSyncHint;
        if (live.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        windowedW = width;
        windowedH = height;
        NativeMessages.OpenWindow(width, height, "Gatewatch");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>One play in the open window: the game, its input, its menus, and what the hot keys do.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Options o;
        private readonly InputScript? script;
        private readonly RunSettings settings;
        private readonly PlayerSettings live;
        private readonly Engine engine;
        private readonly string dataDir, shotDir;
        private readonly string? screenshot;
        private readonly bool livePlayer;
        private readonly ScriptedHeadset headset = new();
        private readonly ScriptedKeys scripted = new();
        private readonly ControlMap map;
        private readonly DesktopInput desktop;
        private readonly IInputDriver? driver;
        private readonly MenuStyle style;
        private readonly PauseMenu pause;
        private readonly PauseOverlay pauseOverlay;
        private readonly SettingsScreen settingsScreen;
        private readonly SceneDrawer drawer;
        private readonly AudioOutput audio;
        public FrameStats? Stats { get; }
        public Engine Engine => engine;
        /// <summary>Texts the drawer could not draw whole over the run.</summary>
        public int TextsDropped => drawer.Widgets?.TextsDropped ?? 0;

        private InputRecorder? recorder;
        private string? recordPath;
        private long drawTicks;
        private int fovVersion = -1, shots;
        private Gatewatch.Game.ControllerMovement? pointer;
        private Gatewatch.Game.ScreenFade? fade;
        private bool lastFrame, overlay, shotTaken;

        public WindowRun(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot, RunSettings settings, string dataFolder, InputRecorder? recorder)
        {
            this.o = o;
            this.script = script;
            this.settings = settings;
            live = settings.Live;
            this.recorder = recorder;
            if (recorder is not null) recordPath = Path.GetFullPath(o.RecordFile!);
            engine = new Engine(new StopwatchClock(), o.Seed) { Scenes = content, Tags = content.Tags };
            Services.Install(engine, dataFolder);
            dataDir = engine.Slot<GameSettings>().DataDir;
            screenshot = o.Screenshot is null ? null : Path.GetFullPath(o.Screenshot);
            shotDir = GameSettings.ScreenshotDir(dataDir);
            // The songs, once made, are kept beside the save for the next start to read.
            Gatewatch.Game.GameSounds.CacheDir = Path.Combine(dataDir, "cache");
            engine.Headset = headset;
            livePlayer = script is null && robot is null;
            map = new ControlMap(scripted, live.Bindings);
            desktop = new DesktopInput(headset, live, map)
            {
                Clock = () => engine.Time.PreciseTime,
                StrokeInterval = () => Gatewatch.Game.WeaponSelect.AttackRateOf(engine),
            };
            // The mouse looks where the hand points: the pointer lands at the view's centre.
            headset.ConvergeAim = livePlayer;
            if (livePlayer) map.Source = desktop;
            // A script's stroke key throws its strokes as the live one does.
            else map.StrokeKey = new StrokeKey { Clock = desktop.Clock, Interval = desktop.StrokeInterval };
            engine.Keyboard.Source = map;
            style = new MenuStyle(Path.Combine(content.Files.Root, Gatewatch.Game.GameTexts.FontFile));
            pause = new PauseMenu(engine, map);
            pauseOverlay = new PauseOverlay(pause, style) { MouseLive = livePlayer };
            settingsScreen = new SettingsScreen(map, style, live, settings.Stored, livePlayer ? settings.ConfigDir : null, s => Apply(engine, desktop, s)) { MouseLive = livePlayer };
            pause.Settings = settingsScreen;
            driver = (IInputDriver?)script ?? robot;
            engine.BeforeInput = ReadInput;
            if (livePlayer) Raylib.DisableCursor();
            if (o.Trace) engine.Trace.Writer = Console.Out;
            Stats = o.Stats ? new FrameStats() : null;
            drawer = new SceneDrawer { Widgets = new WidgetDrawer(Path.Combine(content.Files.Root, Gatewatch.Game.GameTexts.FontFile), Gatewatch.Game.GameTexts.Codepoints(content)) };
            drawer.Widgets.Prompts = new ControlPrompts(map);
            audio = new AudioOutput(engine);
            fullscreenShown = false;
            Apply(engine, desktop, live);
            engine.Draw = DrawFrame;
        }

        /// <summary>Frame step 1: the player's devices, or the script's or robot's, become the headset's input.</summary>
        private void ReadInput()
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
        }

        /// <summary>Runs frames until the quit, the window's close or --frames; then the last picture and the recording are kept.</summary>
        public void Play()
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
                if (Stats is not null)
                {
                    long total = Stopwatch.GetTimestamp() - t0;
                    Stats.Add(FrameStats.Ms(total - drawTicks), FrameStats.Ms(drawTicks));
                    Stats.AddDrawn(DrawCounter.Calls, DrawCounter.Triangles, DrawCounter.Gathered);
                    Stats.MarkAllocations();
                }
                if (lastFrame || engine.QuitRequested || Raylib.WindowShouldClose()) break;
            }
            if (screenshot is not null && !shotTaken) RedrawForScreenshot();
            if (recorder is not null) StopRecording(recorder, engine, recordPath!);
            settingsScreen.Close();
            engine.NotifyQuit();
        }

        /// <summary>Frame step 6: sound, the view's angle, the hot keys, then the picture.</summary>
        private void DrawFrame()
        {
            long t0 = Stopwatch.GetTimestamp();
            audio.Paused = engine.Paused;
            audio.Update();
            // A rig that came into the world (a scene, a new hand) sees at the player's angle too.
            if (engine.StructureVersion != fovVersion)
            {
                fovVersion = engine.StructureVersion;
                ApplyFieldOfView(engine, live.FieldOfView);
                pointer = engine.FindObjectOfType<Gatewatch.Game.ControllerMovement>();
                fade = engine.FindObjectOfType<Gatewatch.Game.ScreenFade>();
            }
            if (livePlayer)
            {
                // The pointer is the player's while a menu is up, the view's otherwise.
                if (engine.Paused && Raylib.IsCursorHidden()) Raylib.EnableCursor();
                else if (!engine.Paused && !Raylib.IsCursorHidden()) Raylib.DisableCursor();
            }
            HotKeys();
            Raylib.BeginDrawing();
            DrawCounter.Reset();
            drawer.Draw(engine);
            // The mouse aims the player's pointer at the middle of the view: the mark shows where
            // (on the title the pointer's own dot does, and the mark would sit on the splash's
            // words). It fades with the view.
            if (livePlayer && !engine.Paused && pointer.Exists() && engine.ActiveScene?.name != PauseMenu.TitleScene)
            {
                float dark = fade.Exists() ? MathF.Max(fade.currentAlpha, fade.uiFadeAlpha) : 0;
                if (dark < 1) Crosshair.Draw(1 - dark);
            }
            if (recorder is not null && o.RecordFile is null) RecordingMark();
            SaveWarning.Draw(engine, style);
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
            Stats?.FirstFrameDrawn();
            drawTicks = Stopwatch.GetTimestamp() - t0;
        }

        /// <summary>Fullscreen, the frame statistics and F9's recording.</summary>
        private void HotKeys()
        {
            if (map.ActionWentDown(InputAction.Fullscreen))
            {
                // Remembered: the next start opens the same way.
                live.Fullscreen = settings.Stored.Fullscreen = !live.Fullscreen;
                Apply(engine, desktop, live);
                if (livePlayer && settings.Stored.Save(settings.ConfigDir) is { } why) Console.Error.WriteLine($"gatewatch: {why}");
            }
            if (map.ActionWentDown(InputAction.FrameStats)) overlay = !overlay;
            if (map.ActionWentDown(InputAction.Record) && o.RecordFile is null) ToggleRecording();
        }

        private void ToggleRecording()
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

        /// <summary>The window was closed, or the quit came after drawing: the picture the player last saw is drawn once more.</summary>
        private void RedrawForScreenshot()
        {
            Raylib.BeginDrawing();
            drawer.Draw(engine);
            pauseOverlay.Draw();
            settingsScreen.Draw();
            SaveScreenshot(screenshot!);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            // GPU resources go before the context that holds them.
            drawer.Widgets?.Dispose();
            drawer.Dispose();
            style.Dispose();
            audio.Dispose();
        }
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
        engine.Slot<GameSettings>().Difficulty = s.Difficulty;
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
        Console.Error.WriteLine(r.Failure is null ? $"gatewatch: recording saved to {path} ({r.Lines} lines)" : $"gatewatch: the recording {path} could not be written whole ({r.Failure})");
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

    /// <summary>The window's icon, the same picture the release's desktop entry uses.</summary>
    private static void SetIcon(ContentLibrary content)
    {
        var path = Path.Combine(content.Files.Root, GameIconFile);
        if (!File.Exists(path)) return;
        var icon = NativeFiles.LoadImage(path);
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
        // A folder or file in the way, a full disk: the play goes on and the player is told.
        if (NativeFiles.WritePng(img, full) is { } why) Console.Error.WriteLine($"gatewatch: could not write the screenshot {full}: {why}");
        Raylib.UnloadImage(img);
    }
}
