/*
 * Runs the engine inside a raylib window, from the check for a display to the exit code. Run opens
 * the window first, then wires input, drawing and sound to the engine through delegates, and
 * drives it by calling engine.Frame until a frame limit, a quit request or a closed window ends
 * the loop. The loop and the Draw delegate share captured locals: the loop sets lastFrame for
 * Draw, and Draw hands back drawTicks and shotTaken. Cleanup sits in a finally block, so the
 * window also closes when loading or a frame throws.
 */
using System.Diagnostics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>The game in a native window: the frame loop on real time, drawing at frame step 6.</summary>
internal static class WindowHost
{
    public static int Run(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot, string dataFolder)
    {
        // One non-empty variable is enough to go on. Nothing native is open yet, so this return
        // has nothing to release.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("gatewatch: no display to open a window on (DISPLAY is not set); use --headless to run without one");
            return Program.ExitNoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Gatewatch");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gatewatch: the window could not be opened on this display");
            return Program.ExitNoDisplay;
        }
        // Raylib closes on Escape by default; without this, that key would make WindowShouldClose
        // true and end the loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(content);

        var engine = new Engine(new StopwatchClock(), o.Seed) { Scenes = content, Tags = content.Tags };
        Services.Install(engine, dataFolder);
        // Must come before CaptureFolder changes the working folder, or a relative path such as
        // "out/a.png" would land under the screenshot folder.
        var screenshot = o.Screenshot is null ? null : Path.GetFullPath(o.Screenshot);
        var shotDir = GameSettings.ScreenshotDir(engine.Slot<GameSettings>().DataDir);
        CaptureFolder(shotDir);
        var headset = new ScriptedHeadset();
        engine.Headset = headset;
        var desktop = new DesktopInput(headset)
        {
            MouseSensitivity = o.MouseSensitivity,
            Clock = () => engine.Time.PreciseTime,
            StrokeInterval = () => Gatewatch.Game.WeaponSelect.AttackRateOf(engine),
        };
        var scripted = new ScriptedKeys();
        // A script wins when both are given. Either one replaces the desktop input entirely, and
        // the cursor is then left free.
        if (script is not null || robot is not null)
        {
            engine.Keyboard.Source = scripted;
            IInputDriver driver = (IInputDriver?)script ?? robot!;
            engine.BeforeInput = () => driver.Apply(engine, headset, scripted);
        }
        else
        {
            engine.Keyboard.Source = desktop;
            engine.BeforeInput = desktop.Poll;
            Raylib.DisableCursor();
        }
        if (o.Trace) engine.Trace.Writer = Console.Out;

        var stats = o.Stats ? new FrameStats() : null;
        var drawer = new SceneDrawer { Widgets = new WidgetDrawer(Path.Combine(content.Files.Root, Gatewatch.Game.GameTexts.FontFile), Gatewatch.Game.GameTexts.Codepoints(content.Files)) };
        var audio = new AudioOutput(engine);
        // Written at the end of Draw and read by the loop after engine.Frame, to split the frame's
        // time in two.
        long drawTicks = 0;
        bool lastFrame = false, overlay = false, shotTaken = false;
        int shots = 0;
        engine.Draw = () =>
        {
            // The span runs past EndDrawing, so with vertical sync it includes the wait for the
            // display as well as the drawing work.
            long t0 = Stopwatch.GetTimestamp();
            audio.Update();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay = !overlay;
            Raylib.BeginDrawing();
            drawer.Draw(engine);
            if (overlay) Overlay(engine);
            // A quit asked for by a script or a menu in this frame makes it the last one drawn.
            if (screenshot is not null && !shotTaken && (lastFrame || engine.QuitRequested))
            {
                // Taken before EndDrawing swaps the buffers, and after the overlay, which
                // therefore shows in the picture when it is on.
                SaveScreenshot(screenshot);
                shotTaken = true;
            }
            // The running count keeps two captures within the same second from sharing a name.
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(Path.Combine(shotDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{++shots}.png"));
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
                // Frames count from 1, so a limit of 3 draws three and marks the third as last; a
                // limit of 0 still runs one.
                lastFrame = (o.Frames is { } n && frames >= n) || engine.QuitRequested;
                // The first frame has no earlier one to measure, so it takes a sixtieth of a
                // second. Later steps are clamped: a two-second stall advances the game by only
                // 0.1 s, and a step is never zero.
                float dt = frames == 1 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(dt);
                if (stats is not null)
                {
                    long total = Stopwatch.GetTimestamp() - t0;
                    // With 16 ms in total and 12 ms of drawing, this records 4 ms of game work and
                    // 12 ms of drawing.
                    stats.Add(FrameStats.Ms(total - drawTicks), FrameStats.Ms(drawTicks));
                    stats.MarkAllocations();
                }
                // QuitRequested is read again because lastFrame was set before the frame ran and
                // misses a quit raised during it.
                if (lastFrame || engine.QuitRequested || Raylib.WindowShouldClose()) break;
            }
            // The window was closed, or the quit came after drawing: the picture the player last
            // saw is drawn once more for the screenshot.
            if (screenshot is not null && !shotTaken)
            {
                Raylib.BeginDrawing();
                drawer.Draw(engine);
                SaveScreenshot(screenshot);
                Raylib.EndDrawing();
            }
            // Reached only when the loop ends normally; an exception goes straight to the cleanup.
            engine.NotifyQuit();
        }
        finally
        {
            // GPU resources go before the context that holds them.
            drawer.Widgets?.Dispose();
            drawer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        if (stats is not null) Console.WriteLine(stats.Summary());
        return Program.ExitOk;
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
        // A failure here costs only a warning, and the game goes on in the old working folder.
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
        // A failed load gives an image of zero width, and the window then keeps its default icon.
        if (icon.Width > 0)
        {
            // Raylib takes window icons only in this 32-bit format, whatever the file holds.
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    public const string GameIconFile = "icon.png";

    private static void SaveScreenshot(string path)
    {
        // Raylib queues draw calls; without this flush, shapes still in the batch would be missing
        // from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(img, full)) Console.Error.WriteLine($"gatewatch: could not write the screenshot {full}");
        // The pixels are native memory that the garbage collector does not free.
        Raylib.UnloadImage(img);
    }
}
