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

    [WindowFact]
    public void A_world_panel_seen_from_behind_shows_its_plate_but_not_its_words_mirrored()
    {
        var dir = ProgramRunner.TempDir();
        try
        {
            var content = Path.Combine(dir, "content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            Directory.CreateDirectory(Path.Combine(content, "fonts"));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"), Path.Combine(content, "fonts", "DejaVuSans.ttf"));
            File.WriteAllText(Path.Combine(content, "project.yaml"), "scenes: [Panels]\ntags: [Player]\n");
            File.WriteAllText(Path.Combine(content, "scenes", "Panels.yaml"), Panels);
            var shot = Path.Combine(dir, "panels.png");
            var r = ProgramRunner.Run(new[] { "--content", content, "--data-dir", dir, "--scene", "Panels", "--frames", "5", "--screenshot", shot }, underVirtualScreen: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var img = PngImage.Load(shot);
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
        finally { Directory.Delete(dir, recursive: true); }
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
