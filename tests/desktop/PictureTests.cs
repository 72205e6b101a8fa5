using Xunit;

namespace Gatewatch.Tests;

/// <summary>What the window makes of world panels, looked at in its screenshots.</summary>
public class PictureTests
{
    /// <summary>
    /// Two like panels side by side, the left one facing the eye, the right one turned away; above
    /// them a speaker looking away whose speech bubble turns to the eye.
    /// </summary>
    private const string Panels = """
        objects:
          - name: Eye
            position: [0, 1.5, 0]
            components: [{ Camera: { clearFlags: SolidColor, backgroundColor: [0, 0, 0, 1] } }]
          - name: Facing Panel
            position: [-1.3, 1.5, 4]
            scale: 0.004
            components: [{ Canvas: { renderMode: WorldSpace } }, { RectTransform: { sizeDelta: [500, 400] } }, { Image: { color: [0, 0, 0.6, 1] } }]
            children:
              - name: Words
                position: [0, 0, -1]
                components: [{ RectTransform: { sizeDelta: [480, 380] } }, { Text: { text: "Read me", fontSize: 150, color: [1, 1, 1, 1], alignment: MiddleCenter } }]
          - name: Turned Panel
            position: [1.3, 1.5, 4]
            rotation: [0, 180, 0]
            scale: 0.004
            components: [{ Canvas: { renderMode: WorldSpace } }, { RectTransform: { sizeDelta: [500, 400] } }, { Image: { color: [0, 0, 0.6, 1] } }]
            children:
              - name: Words
                position: [0, 0, -1]
                components: [{ RectTransform: { sizeDelta: [480, 380] } }, { Text: { text: "Read me", fontSize: 150, color: [1, 1, 1, 1], alignment: MiddleCenter } }]
          - name: Speaker
            position: [0, 2.7, 5]
            rotation: [0, 180, 0]
            components: [{ Canvas: { renderMode: WorldSpace } }]
            children:
              - name: Bubble
                scale: 0.0025
                components: [FaceViewer, { RectTransform: { sizeDelta: [600, 160] } }, { Image: { color: [0, 0, 0.6, 1] } }]
                children:
                  - name: Line
                    position: [0, 0, -1]
                    components: [{ RectTransform: { sizeDelta: [580, 150] } }, { Text: { text: "Hear me", fontSize: 110, color: [1, 1, 1, 1], alignment: MiddleCenter } }]
        """;

    /// <summary>
    /// A small patch of ground under an open sky, the sun low ahead to the right (35 degrees round,
    /// 15 up), and someone standing 4 m
    /// out (a body without a shape of its own, so only its shadow shows).
    /// </summary>
    private const string Field = """
        objects:
          - name: Eye
            position: [0, 1.7, 0]
            components: [{ Camera: { clearFlags: SolidColor, backgroundColor: [0.5, 0.7, 0.95, 1] } }]
          - name: Sun
            rotation: [15, -145, 0]
            components: [{ Light: { type: Directional, intensity: 1, color: [1, 0.95, 0.85] } }]
          - name: Ground
            scale: [20, 1, 20]
            components: [{ Renderer: { shape: Plane, material: { color: [0.3, 0.6, 0.2] } } }]
          - name: Someone
            position: [0, 0.9, 4]
            components: [{ CapsuleCollider: { radius: 0.3, height: 1.8 } }]
        """;

    /// <summary>
    /// A wide meadow under a high sun and, on the left, a mat of the same grass laid on it: the
    /// mat is drawn with the world, the meadow by the pass that carries the ground to the horizon.
    /// </summary>
    private const string Meadow = """
        objects:
          - name: Eye
            position: [0, 1.7, 0]
            components: [{ Camera: { clearFlags: SolidColor, backgroundColor: [0.5, 0.7, 0.95, 1] } }]
          - name: Sun
            rotation: [60, 20, 0]
            components: [{ Light: { type: Directional, intensity: 1, color: [1, 0.95, 0.85] } }]
          - name: Meadow
            scale: [200, 1, 200]
            components: [{ Renderer: { shape: Plane, material: { color: [0.3, 0.6, 0.2], surface: Grass } } }]
          - name: Mat
            position: [-3.5, 0.01, 6.5]
            scale: [5, 1, 5]
            components: [{ Renderer: { shape: Plane, material: { color: [0.3, 0.6, 0.2], surface: Grass } } }]
        """;

    /// <summary>A content folder in <paramref name="dir"/> holding the one scene.</summary>
    private static string OneScene(string dir, string scene, string yaml)
    {
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"), Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        File.WriteAllText(Path.Combine(content, "project.yaml"), $"scenes: [{scene}]\ntags: [Player]\n");
        File.WriteAllText(Path.Combine(content, "scenes", scene + ".yaml"), yaml);
        return content;
    }

    private static PngImage Shoot(string scene, string yaml)
    {
        var dir = ProgramRunner.TempDir();
        try
        {
            var content = OneScene(dir, scene, yaml);
            var shot = Path.Combine(dir, "shot.png");
            // The pictures are measured for a 60-degree view, narrower than the players' default.
            var config = Path.Combine(dir, "config");
            Directory.CreateDirectory(Path.Combine(config, "gatewatch"));
            File.WriteAllText(Path.Combine(config, "gatewatch", "settings.json"), "{ \"field_of_view\": 60 }");
            var r = ProgramRunner.Run(new[] { "--content", content, "--data-dir", dir, "--scene", scene, "--frames", "5", "--screenshot", shot },
                underVirtualScreen: true, environment: new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            return PngImage.Load(shot);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Walls standing across the view 8, 11 and 14 m ahead, and one over its left half only 5 m ahead.</summary>
    private static string Walls(int whole, bool half)
    {
        var yaml = new System.Text.StringBuilder("objects:\n  - { name: Eye, position: [0, 1.5, 0], components: [{ Camera: { clearFlags: SolidColor, backgroundColor: [0.5, 0.7, 0.95, 1] } }] }\n");
        for (int i = 0; i < whole; i++)
            yaml.Append($"  - {{ name: Wall {i}, position: [0, 1.5, {8 + 3 * i}], scale: [80, 40, 0.5], components: [{{ Renderer: {{ shape: Box, material: {{ color: [0.6, 0.5, 0.4] }} }} }}] }}\n");
        if (half)
            yaml.Append("  - { name: Half Wall, position: [-40, 1.5, 5], scale: [80, 40, 0.5], components: [{ Renderer: { shape: Box, material: { color: [0.4, 0.5, 0.6] } } }] }\n");
        return yaml.ToString();
    }

    /// <summary>The drawing benchmark over four scenes in one launch: a class of its own, to run beside the rest.</summary>
    public class OverdrawCount
    {
        /// <summary>The wall cases' scene names: how many whole walls, and whether the half wall stands in front.</summary>
        private static string WallScene(int whole, bool half) => $"Walls{whole}{(half ? "Half" : "")}";

        private static readonly (int whole, bool half)[] WallCases = [(1, false), (3, false), (0, true), (1, true)];

        // One benchmark launch times every wall case, each a scene of one content folder.
        private static readonly Lazy<string> WallBench = new(() =>
        {
            var dir = ProgramRunner.TempDir();
            var content = OneScene(dir, WallScene(WallCases[0].whole, WallCases[0].half), Walls(WallCases[0].whole, WallCases[0].half));
            foreach (var (whole, half) in WallCases.Skip(1))
                File.WriteAllText(Path.Combine(content, "scenes", WallScene(whole, half) + ".yaml"), Walls(whole, half));
            File.WriteAllText(Path.Combine(content, "project.yaml"), $"scenes: [{string.Join(", ", WallCases.Select(c => WallScene(c.whole, c.half)))}]\ntags: [Player]\n");
            // Four scenes of 390 frames each: a loaded machine's software renderer takes minutes.
            var r = ProgramRunner.Run(new[] { "--bench-draw", "--content", content, "--data-dir", dir }, underVirtualScreen: true, timeoutSeconds: 600);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            return r.Stdout;
        });

        [WindowTheory]
        [InlineData(1, false, 1.0, 1.0)]
        [InlineData(3, false, 3.0, 1.0)]   // the walls behind are drawn and counted, hidden or not
        [InlineData(0, true, 0.5, 0.5)]    // the rest of the window is sky
        [InlineData(1, true, 1.5, 1.0)]
        public void The_drawing_benchmark_counts_every_surface_drawn_over_a_pixel(int whole, bool half, double layers, double covered)
        {
            var scene = WallScene(whole, half);
            var line = WallBench.Value.Split('\n').Single(l => l.StartsWith(scene + " ", StringComparison.Ordinal));
            var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double counted = double.Parse(cols[^2], System.Globalization.CultureInfo.InvariantCulture);
            double share = double.Parse(cols[^1].TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture) / 100;
            Assert.True(Math.Abs(counted - layers) < 0.05, $"{counted} layers counted where {layers} were drawn: {line}");
            Assert.True(Math.Abs(share - covered) < 0.03, $"{share:0%} of the window covered where {covered:0%} was: {line}");
        }
    }

    private static int Brightness((byte r, byte g, byte b) p) => p.r + p.g + p.b;

    [WindowFact]
    public void The_sky_has_a_gradient_and_its_sun_the_ground_runs_to_the_horizon_and_a_standing_body_casts_a_shadow()
    {
        var img = Shoot("Field", Field);
        // 60 degrees of view over 720 rows: 623.5 rows for a unit of tangent, the horizon at row 360.
        const float focal = 360f / 0.57735f;
        var overhead = img.Pixel(40, 5);
        var nearHorizon = img.Pixel(40, 340);
        Assert.True(Brightness(nearHorizon) - Brightness(overhead) > 30, $"no gradient: {overhead} overhead, {nearHorizon} near the horizon");
        float round = 35 * MathF.PI / 180, up = 15 * MathF.PI / 180;
        var sun = img.Pixel((int)(640 + MathF.Tan(round) * focal), (int)(360 - MathF.Tan(up) / MathF.Cos(round) * focal));
        Assert.True(sun.r > 240 && sun.g > 230, $"no sun where the light comes from: {sun}");
        // 60 m out, far past the edge of the 20 m patch of ground, it is still ground, not sky.
        var far = img.Pixel(200, (int)(360 + 1.7f / 60f * focal));
        Assert.True(far.g > far.b + 20, $"sky instead of ground 60 m out: {far}");
        int feet = (int)(360 + 1.7f / 4f * focal);
        var under = img.Pixel(640, feet);
        var beside = img.Pixel(380, feet);
        Assert.True(Brightness(beside) - Brightness(under) > 40, $"no shadow under the body: {under} under it, {beside} beside it");
    }

    [WindowFact]
    public void The_ground_out_to_the_horizon_has_the_same_grass_and_light_as_the_same_ground_drawn_near()
    {
        var img = Shoot("Meadow", Meadow);
        // The mat spans 1 to 6 m left and 4 to 9 m out: rows 478 to 625 at 60 degrees of view;
        // the same stretch on the right is the meadow alone.
        var mat = Stats(img, 200, 500, 500, 600);
        var meadow = Stats(img, 780, 1080, 500, 600);
        Assert.True(Math.Abs(meadow.mean - mat.mean) < 0.12 * mat.mean,
            $"the far ground is {meadow.mean:0} bright where the same grass drawn near is {mat.mean:0}");
        Assert.True(meadow.spread > 3, $"the far ground is one flat colour (spread {meadow.spread:0.0})");
        Assert.True(mat.spread > 3, $"the mat is one flat colour (spread {mat.spread:0.0})");
    }

    private static (double mean, double spread) Stats(PngImage img, int x0, int x1, int y0, int y1)
    {
        double sum = 0, squares = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                double b = Brightness(img.Pixel(x, y));
                sum += b;
                squares += b * b;
                n++;
            }
        double mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, squares / n - mean * mean)));
    }

    [WindowFact]
    public void A_world_panel_seen_from_behind_shows_its_plate_but_not_its_words_mirrored()
    {
        var img = Shoot("Panels", Panels);
        // The panels fill the lower two thirds of the picture, the bubble the top third.
        int top = img.Height / 3;
        var (plateLeft, wordsLeft) = Count(img, 0, img.Width / 2, top, img.Height);
        var (plateRight, wordsRight) = Count(img, img.Width / 2, img.Width, top, img.Height);
        var (plateBubble, wordsBubble) = Count(img, 0, img.Width, 0, top);
        Assert.True(plateLeft > 20000 && wordsLeft > 2000, $"the facing panel: {plateLeft} plate and {wordsLeft} word pixels");
        Assert.True(plateRight > 20000, $"the turned panel's plate is missing ({plateRight} pixels)");
        Assert.True(wordsRight == 0, $"{wordsRight} pixels of mirrored words on the turned panel");
        Assert.True(plateBubble > 5000 && wordsBubble > 800, $"the bubble of a speaker looking away: {plateBubble} plate and {wordsBubble} word pixels");
    }

    private static (int plate, int words) Count(PngImage img, int x0, int x1, int y0, int y1)
    {
        int plate = 0, words = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (r < 40 && g < 40 && b > 120) plate++;
                else if (r > 200 && g > 200 && b > 200) words++;
            }
        return (plate, words);
    }
}
