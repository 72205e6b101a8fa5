using System.Diagnostics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>The game in a native window: the frame loop on real time, drawing at frame step 6.</summary>
internal static class WindowHost
{
    public static int Run(Options o, ContentLibrary content, InputScript? script, IInputDriver? robot = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("gatewatch: no display to open a window on (DISPLAY is not set); use --headless to run without one");
            return Program.ExitNoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (o.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "Gatewatch");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gatewatch: the window could not be opened on this display");
            return Program.ExitNoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Null);

        var engine = new Engine(new StopwatchClock(), o.Seed) { Scenes = content, Tags = content.Tags };
        Services.Install(engine, o.DataDir);
        var headset = new ScriptedHeadset();
        engine.Headset = headset;
        var desktop = new DesktopInput(headset) { MouseSensitivity = o.MouseSensitivity };
        var scripted = new ScriptedKeys();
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
        var drawer = new SceneDrawer { Widgets = new WidgetDrawer(Path.Combine(content.Files.Root, "fonts", "DejaVuSans.ttf")) };
        var audio = new AudioOutput(engine);
        long drawTicks = 0;
        bool lastFrame = false, overlay = false;
        int shots = 0;
        var dataDir = engine.Slot<GameSettings>().DataDir;
        engine.Draw = () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            audio.Update();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay = !overlay;
            Raylib.BeginDrawing();
            DrawCounter.Reset();
            drawer.Draw(engine);
            if (overlay) Overlay(engine);
            if (lastFrame && o.Screenshot is not null) SaveScreenshot(o.Screenshot);
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshot(Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{++shots}.png"));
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
                float dt = frames == 1 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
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
