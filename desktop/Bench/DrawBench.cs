using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// --bench-draw: each scene's whole frame in the real window, timed against an empty frame of
/// the same window (same size, same anti-aliasing) in alternating blocks, so both see the same
/// machine at the same moment. Prints, per scene, the median of the paired ratios.
/// </summary>
internal static class DrawBench
{
    private const int Rounds = 25, Block = 6, Warmup = 90;
    /// <summary>The crowd case's name: the campaign's first city ("CityLevel1+20") with a wave of 20 stood in view.</summary>
    public static string? CrowdCase(ContentLibrary content)
        => CrowdScene(content) is { } city ? city + "+20" : null;

    private static string? CrowdScene(ContentLibrary content)
    {
        foreach (var level in content.Campaign)
            if (level.kind == "city") return level.scene;
        return null;
    }

    public static int Run(Options o, ContentLibrary content)
    {
        if (DisplayCheck.WhyNoWindow() is { } why) return StartupFailure.Report(Program.ExitNoDisplay, why);
        // A folder of its own unless told: the benchmark must never write the player's save.
        string? made = null;
        var dataDir = o.DataDir;
        if (dataDir is null)
        {
            made = dataDir = Path.Combine(Path.GetTempPath(), "gatewatch-drawbench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(made);
        }
        NativeMessages.Install();
        NativeFiles.Install();
        int msaa = o.Msaa ?? Options.DefaultMsaa;
        Raylib.SetConfigFlags(msaa > 0 ? ConfigFlags.Msaa4xHint : 0);
        NativeMessages.OpenWindow(o.Width, o.Height, "Gatewatch drawing benchmark");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady()) return StartupFailure.Report(Program.ExitNoDisplay, "the window could not be opened on this display");
        Raylib.SetTargetFPS(0);
        var drawer = new SceneDrawer { Widgets = new WidgetDrawer(Path.Combine(content.Files.Root, Gatewatch.Game.GameTexts.FontFile), Gatewatch.Game.GameTexts.Codepoints(content)) };
        try
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drawing benchmark: {o.Width}x{o.Height}, msaa {msaa}, {Rounds} rounds of {Block} empty and {Block} scene frames"));
            // The processor time (every drawing thread of the software renderer together) is
            // steadier than the clock on a busy machine, so it is printed beside it.
            Console.WriteLine("scene             empty_ms  scene_ms  ratio  draw_calls  triangles  empty_cpu  scene_cpu  cpu_ratio  main_cpu  layers  covered");
            // Every scene of the content, in its order, and the crowd where its city is there.
            var cases = new List<string>(content.SceneNames);
            if (CrowdCase(content) is { } crowdCase && cases.Contains(CrowdScene(content)!)) cases.Add(crowdCase);
            if (o.SceneGiven) cases = new List<string> { o.Scene };
            foreach (var name in cases) Measure(name, content, drawer, dataDir!, o.Seed, o.Screenshot);
        }
        finally
        {
            drawer.Widgets?.Dispose();
            drawer.Dispose();
            Raylib.CloseWindow();
            if (made is not null) try { Directory.Delete(made, true); } catch (IOException) { }
        }
        return Program.ExitOk;
    }

    private static void Measure(string name, ContentLibrary content, SceneDrawer drawer, string dataDir, int seed, string? screenshot)
    {
        string? shot = null;
        (double, double)? layers = null;
        var clock = new ManualClock();
        var engine = new Engine(clock, seed) { Scenes = content, Tags = content.Tags };
        Services.Install(engine, dataDir);
        engine.Headset = new ScriptedHeadset();
        engine.Keyboard.Source = new ScriptedKeys();
        var sky = Raylib_cs.Color.Black;
        engine.Draw = () =>
        {
            Raylib.BeginDrawing();
            DrawCounter.Reset();
            drawer.Draw(engine);
            if (drawer.CountLayers) layers = Layers();
            if (shot is not null) WindowHost.SaveScreenshot(shot);
            shot = null;
            Raylib.EndDrawing();
        };
        bool crowd = name == CrowdCase(content);
        engine.LoadNow(crowd ? CrowdScene(content)! : name);
        void Frame()
        {
            clock.Advance(1f / 60);
            engine.Frame(1f / 60);
        }
        Frame();
        if (crowd) FillView(engine, drawer);
        for (int i = 0; i < Warmup; i++) Frame();
        sky = SceneDrawer.ToRay(drawer.Sky(engine));
        if (screenshot is not null)
        {
            // The same moment of the same scene in every run: the clock is the bench's own.
            shot = screenshot.Replace("{scene}", name);
            Frame();
        }

        double sceneMain = 0;
        var ratios = new double[Rounds];
        var empties = new double[Rounds];
        var scenes = new double[Rounds];
        var block = new double[Block - 1];
        long calls = 0, tris = 0, counted = 0;
        var me = Process.GetCurrentProcess();
        double emptyCpu = 0, sceneCpu = 0;
        for (int r = 0; r < Rounds; r++)
        {
            me.Refresh();
            var c0 = me.TotalProcessorTime;
            // The first frame of each block pays for the switch; it is not counted.
            for (int i = 0; i < Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(sky);
                Raylib.EndDrawing();
                if (i > 0) block[i - 1] = FrameStats.Ms(Stopwatch.GetTimestamp() - t0);
            }
            empties[r] = Median(block);
            me.Refresh();
            var c1 = me.TotalProcessorTime;
            emptyCpu += (c1 - c0).TotalMilliseconds;
            double m0 = MainThreadMs();
            for (int i = 0; i < Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Frame();
                if (i > 0) block[i - 1] = FrameStats.Ms(Stopwatch.GetTimestamp() - t0);
                calls += DrawCounter.Calls;
                tris += DrawCounter.Triangles;
                counted++;
            }
            scenes[r] = Median(block);
            sceneMain += MainThreadMs() - m0;
            ratios[r] = scenes[r] / empties[r];
            me.Refresh();
            sceneCpu += (me.TotalProcessorTime - c1).TotalMilliseconds;
        }
        emptyCpu /= Rounds * Block;
        sceneCpu /= Rounds * Block;
        sceneMain /= Rounds * Block;
        if (crowd) CheckCrowd(engine, drawer);
        // One more frame, untimed, counting how many of the world's surfaces each pixel is drawn for.
        drawer.CountLayers = true;
        layers = null;
        Frame();
        drawer.CountLayers = false;
        var (mean, covered) = layers ?? (double.NaN, double.NaN);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-16} {Median(empties),9:0.000} {Median(scenes),9:0.000} {Median(ratios),6:0.00}x {calls / counted,10} {tris / counted,10} {emptyCpu,10:0.00} {sceneCpu,10:0.00} {sceneCpu / emptyCpu,9:0.00}x {sceneMain,9:0.00} {mean,7:0.00} {covered,7:0%}"));
        engine.NotifyQuit();
    }

    /// <summary>
    /// Reads the counting frame back: the mean number of the world's surfaces a pixel of the
    /// window was drawn for, and the share of the window drawn at all (the rest is sky).
    /// </summary>
    private static unsafe (double mean, double covered) Layers()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int n = image.Width * image.Height;
            if (n == 0 || image.Format != PixelFormat.UncompressedR8G8B8A8) return (double.NaN, double.NaN);
            var px = (byte*)image.Data;
            long sum = 0, drawn = 0;
            for (int i = 0; i < n; i++)
            {
                // Where a surface covers part of a pixel its samples blend: the nearest count stands.
                int k = (px[i * 4] + SceneDrawer.LayerGrey / 2) / SceneDrawer.LayerGrey;
                sum += k;
                if (k > 0) drawn++;
            }
            return ((double)sum / n, (double)drawn / n);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A full wave of 20 skeletons stood in front of the player, too tough to fall while measured.</summary>
    private static void FillView(Engine engine, SceneDrawer drawer)
    {
        var cam = drawer.ViewCamera(engine) ?? throw new InvalidOperationException("bench: no camera");
        var eye = cam.transform.position;
        var fwd = cam.transform.forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        foreach (var h in AllHealth(engine)) Toughen(h);
        var director = engine.FindObjectOfType<SpawnEnemies>()!;
        director.enabled = false;
        int placed = 0;
        foreach (var list in director.waves)
            foreach (var m in list)
            {
                if (m is null || placed == 20) continue;
                if (m.GetComponent<Health>() is { } h) Toughen(h);
                // Four rows of five, 4 to 10 m ahead, spread across the view.
                int row = placed / 5, col = placed % 5;
                float ahead = 4 + row * 2f;
                var p = eye + fwd * ahead + right * ((col - 2) * ahead * 0.28f);
                m.transform.position = new Vector3(p.X, 0.9f, p.Z);
                m.transform.rotation = MathUtil.FromEuler(0, MathF.Atan2(-fwd.X, -fwd.Z) * MathUtil.Rad2Deg, 0);
                m.SetActive(true);
                placed++;
            }
        if (placed < 20) throw new InvalidOperationException($"bench: {engine.ActiveScene?.name} has only {placed} skeletons in its waves");
    }

    private static void CheckCrowd(Engine engine, SceneDrawer drawer)
    {
        var ais = new List<EnemyAI>();
        engine.FindObjectsOfType(ais);
        int live = 0;
        foreach (var ai in ais)
            if (ai.gameObject.activeInHierarchy && ai.state != EnemyAI.State.Dead) live++;
        if (live < 20) throw new InvalidOperationException($"bench: only {live} skeletons stood to the end");
    }

    private static List<Health> AllHealth(Engine engine)
    {
        var l = new List<Health>();
        engine.FindObjectsOfType(l);
        return l;
    }

    private static void Toughen(Health h)
    {
        h.maxHealth = 1_000_000_000;
        h.currentHealth = h.maxHealth;
    }

    private struct TimeSpec { public long sec, nsec; }
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);
    private const int ThreadCpuClock = 3;

    /// <summary>
    /// The processor time this thread has used, in milliseconds (Linux; elsewhere not a number).
    /// A software renderer takes in the triangles on the caller's thread and fills pixels on its
    /// own: the main thread's share says which of the two a frame waits on.
    /// </summary>
    private static double MainThreadMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        ClockGetTime(ThreadCpuClock, out var ts);
        return ts.sec * 1000.0 + ts.nsec / 1e6;
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
