using System.Globalization;
using Gatewatch.Desktop;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Every word on screen is drawn, at every window size, and panels stack as a player reads them.</summary>
public class TextDrawingTests
{
    /// <summary>
    /// In the castle with the level-up panel open from the start (the save holds more experience
    /// than the level needs) and the level panel in view: to the stall, whose shop opens, then the
    /// pause menu and from it the settings.
    /// </summary>
    private const string AllPanels = """
        1 walkto Shop Volume
        6 head 0 10
        7 down Escape
        7.1 up Escape
        8 down Down
        8.1 up Down
        8.5 down Enter
        8.6 up Enter
        10 quit
        """;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void Every_text_of_the_shop_the_level_panels_the_pause_menu_and_the_settings_is_drawn(int width, int height)
    {
        var dir = ProgramRunner.TempDir();
        File.WriteAllText(Path.Combine(dir, "CharacterData.txt"), "{\"levelCastleComplete\":true,\"experience\":150,\"requiredExperience\":100}");
        var script = Path.Combine(dir, "panels.txt");
        File.WriteAllText(script, AllPanels);
        var shot = Path.Combine(dir, "shot.png");
        var r = ProgramRunner.Run(new[] { "--scene", "CastleTutorial", "--data-dir", dir, "--script", script, "--fullscreen", "--stats", "--trace", "--screenshot", shot },
            underVirtualScreen: true, timeoutSeconds: 400, screen: $"{width}x{height}");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        foreach (var shown in new[] { "level-up 2", "menu shop", "pause" })
            Assert.Contains(shown, r.Stdout);
        if (!Display.HasRealDisplay)
        {
            var img = PngImage.Load(shot);
            Assert.True(img.Width == width && img.Height == height, $"the window was {img.Width}x{img.Height}, not {width}x{height}");
        }
        var stats = r.Stdout.Split('\n').Single(l => l.StartsWith("frames=", StringComparison.Ordinal));
        Assert.Matches(@" texts_dropped=0(\s|$)", stats);
    }

    /// <summary>
    /// Two panels across the middle of the view, over a black world: a near green one whose plate
    /// lets the world show through, and behind it a far blue one with white words. Given sorting
    /// orders, the near one's (first) and the far one's (second).
    /// </summary>
    private static string Stack(int nearOrder, int farOrder) => $$"""
        objects:
          - name: Eye
            position: [0, 1.5, 0]
            components: [{ Camera: { clearFlags: SolidColor, backgroundColor: [0, 0, 0, 1] } }]
          - name: Far Panel
            position: [0, 1.5, 6]
            scale: 0.01
            components: [{ Canvas: { renderMode: WorldSpace, sortingOrder: {{farOrder}} } }, { RectTransform: { sizeDelta: [400, 300] } }, { Image: { color: [0, 0, 0.6, 1] } }]
            children:
              - name: Words
                position: [0, 0, -1]
                components: [{ RectTransform: { sizeDelta: [380, 280] } }, { Text: { text: "MMMM MMMM", fontSize: 90, color: [1, 1, 1, 1], alignment: MiddleCenter } }]
          - name: Near Panel
            position: [0, 1.5, 3]
            scale: 0.004
            components: [{ Canvas: { renderMode: WorldSpace, sortingOrder: {{nearOrder}} } }, { RectTransform: { sizeDelta: [400, 300] } }, { Image: { color: [0.1, 0.5, 0.1, 0.8] } }]
        """;

    private static PngImage Shoot(string yaml)
    {
        var dir = ProgramRunner.TempDir();
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"), Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        File.WriteAllText(Path.Combine(content, "project.yaml"), "scenes: [Stack]\ntags: [Player]\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Stack.yaml"), yaml);
        var shot = Path.Combine(dir, "shot.png");
        var r = ProgramRunner.Run(new[] { "--content", content, "--data-dir", dir, "--scene", "Stack", "--frames", "5", "--screenshot", shot }, underVirtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return PngImage.Load(shot);
    }

    /// <summary>
    /// Pixels in the middle fifth of the picture: white (words), light green (words through the
    /// near plate), green (the near plate alone), blue (the far plate alone).
    /// </summary>
    private static (int words, int through, int green, int blue) Middle(PngImage img)
    {
        int words = 0, through = 0, green = 0, blue = 0;
        for (int y = img.Height * 2 / 5; y < img.Height * 3 / 5; y++)
            for (int x = img.Width * 2 / 5; x < img.Width * 3 / 5; x++)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (r > 150 && g > 150 && b > 150) words++;
                else if (r > 50 && g > r + 30) through++;
                else if (g > r + 40 && b < 100) green++;
                else if (b > 100 && r < 40 && g < 40) blue++;
            }
        return (words, through, green, blue);
    }

    [WindowFact]
    public void A_see_through_panel_hides_the_words_of_a_panel_behind_it()
    {
        var (_, through, green, _) = Middle(Shoot(Stack(0, 0)));
        Assert.True(green > 10000, $"the near panel is missing ({green} green pixels)");
        Assert.True(through == 0, $"{through} pixels of the far panel's words show through the near one");
    }

    [WindowFact]
    public void A_panel_of_a_higher_sorting_order_comes_in_front_of_a_nearer_one()
    {
        var (words, through, green, blue) = Middle(Shoot(Stack(0, 10)));
        Assert.True(words > 300 && blue > 5000, $"the far panel of the higher order is not in front: {words} word and {blue} plate pixels");
        Assert.True(green + through == 0, $"{green + through} pixels of the nearer panel of the lower order lie over it");
    }

    /// <summary>A head-up read-out the colour of the sky behind it, as the experience counter is against a city's morning.</summary>
    private const string SkyColouredReadout = """
        objects:
          - name: Eye
            position: [0, 1.5, 0]
            components: [{ Camera: { clearFlags: SolidColor, backgroundColor: [0.7, 0.85, 1, 1] } }]
          - name: Hud
            components: [{ Canvas: { renderMode: HeadUp } }]
            children:
              - name: Level Text
                components: [{ RectTransform: { anchoredPosition: [0, 0], sizeDelta: [300, 60] } }, { Text: { text: "LVL 12", color: [0.6, 0.8, 1, 1], fontSize: 22, alignment: MiddleCenter } }]
        """;

    private static double Luminance((byte r, byte g, byte b) p)
    {
        static double Channel(byte c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(p.r) + 0.7152 * Channel(p.g) + 0.0722 * Channel(p.b);
    }

    [WindowFact]
    public void A_head_up_text_keeps_its_contrast_against_a_sky_of_its_own_colour()
    {
        var img = Shoot(SkyColouredReadout);
        // The words' own colour, as the sky about them nearly is.
        static bool Core((byte r, byte g, byte b) p) => Math.Abs(p.r - 153) < 16 && Math.Abs(p.g - 204) < 16 && p.b > 230;
        // Wherever the sky comes within two pixels of the words, a rim lies between: no pixel of
        // the sky touches a pixel of the words' colour.
        int cores = 0, touching = 0;
        var where = new List<string>();
        for (int y = 330; y < 390; y++)
            for (int x = 524; x < 756; x++)
            {
                var p = img.Pixel(x, y);
                if (Core(p)) cores++;
                var sky = img.Pixel(20, y);
                if (Math.Abs(p.r - sky.r) > 6 || Math.Abs(p.g - sky.g) > 6 || Math.Abs(p.b - sky.b) > 6) continue;
                bool near = false;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                        near |= Core(img.Pixel(x + dx, y + dy)) && (Luminance(img.Pixel(x + dx, y + dy)) + 0.05) < 4.5 * (Luminance(p) + 0.05);
                if (!near) continue;
                touching++;
                if (where.Count < 5) where.Add($"({x}, {y})");
            }
        Assert.True(cores > 100, $"the read-out's letters were not found ({cores} pixels)");
        Assert.True(touching == 0, $"{touching} pixels of sky touch the read-out's words with no dark rim between, at {string.Join(", ", where)}");
    }

    [Theory]
    [InlineData(40, 40, 20, 20, true)]     // the middle of a wide block: deep inside
    [InlineData(40, 40, 0, 20, false)]     // its edge
    [InlineData(2, 40, 0, 20, false)]      // a stroke one stored pixel wide: still above the outline along its middle
    public void A_glyphs_distance_field_tells_inside_from_outside(int w, int h, int x, int y, bool deep)
    {
        var coverage = new byte[w * h];
        Array.Fill(coverage, (byte)255);
        var field = new byte[((w + 33) / 2) * ((h + 33) / 2)];
        DistanceField.Make(coverage, w, h, 8, field, out int fw, out int fh);
        // The picture sits 16 double-size pixels (8 stored ones) in from the field's edge.
        byte At(int px, int py) => field[(py / 2 + 8) * fw + px / 2 + 8];
        Assert.Equal(0, field[0]);
        Assert.True(fw == (w + 32) / 2 && fh == (h + 32) / 2, $"{fw}x{fh}");
        var v = At(x, y);
        if (deep) Assert.True(v == 255, $"{v} in the middle of the block");
        else Assert.True(v > 128 && v < 200, $"{v} on the stroke ({x}, {y})");
        // Just outside the picture, below the outline.
        Assert.True(field[(h / 4 + 8) * fw + 7] < 128, "outside the block is not outside");
    }
}
