/*
 * Starts the program on a copy of the real content with four deliberate errors, and checks that it
 * lists them all, exits with 1 and runs no frame. BrokenCopy makes the copy and applies the edits,
 * leaving the real content untouched. The edits quote text from the real files, so a change there
 * can mean updating them.
 */
using Gatewatch.Game;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The program refuses to start on content the checker rejects, listing every error.</summary>
public class ContentStartTests
{
    private static string BrokenCopy(params (string file, string from, string to)[] edits)
    {
        var dir = Path.Combine(ProgramRunner.TempDir(), "content");
        var src = GameContent.FindContentDir();
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(src, f));
            // File.Copy does not create folders, so each file's own folder is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        foreach (var (file, from, to) in edits)
        {
            var p = Path.Combine(dir, file);
            var text = File.ReadAllText(p);
            var at = text.IndexOf(from, StringComparison.Ordinal);
            // Fails the test at once when the text to replace is gone; otherwise the content would
            // stay whole and the later assertions would mislead.
            Assert.True(at >= 0, $"{file} has no \"{from}\"");
            // Only the first occurrence is replaced, so an edit's text must first appear at the
            // place meant.
            File.WriteAllText(p, text.Remove(at, from.Length).Insert(at, to));
        }
        return dir;
    }

    [Fact]
    public void Catalogue_mixer_scene_and_syntax_errors_stop_the_game_before_its_first_frame()
    {
        // One error of each kind: a word for a number, a volume too high, a negative health and an
        // unclosed bracket. They sit in four files, so the syntax error in one must not hide the
        // others.
        var content = BrokenCopy(
            ("catalogue.yaml", "cost: 60", "cost: cheap"),
            ("audio/mixer.yaml", "Menu: 0.8", "Menu: 1.8"),
            ("scenes/CityLevel5.yaml", "maxHealth: 300", "maxHealth: -60"),
            ("scenes/CityLevel1.yaml", "position: [0, 1.52, -14]", "position: [0, 1.52, -14"));
        var data = ProgramRunner.TempDir();
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "Title", "--frames", "30", "--trace", "--content", content, "--data-dir", data });
        Assert.Equal(1, r.ExitCode);
        // Line numbers are left open here, since they move when the real files are edited;
        // weapons[1] is the second weapon, counting from zero.
        Assert.Matches(@"catalogue\.yaml:\d+: \[weapons\[1\]\.cost\]: expected a whole number", r.Stderr);
        Assert.Matches(@"audio/mixer\.yaml:\d+: outOfCombat \[Menu\]", r.Stderr);
        Assert.Matches(@"scenes/CityLevel5\.yaml:\d+: .*\[Health\.maxHealth\]: -60 is out of range", r.Stderr);
        Assert.Contains("scenes/CityLevel1.yaml:4: YAML syntax", r.Stderr);
        Assert.Contains("4 content error(s)", r.Stderr);
        // Not one frame ran, so nothing was traced and nothing was saved: the data folder holds only
        // the start-up log, which says why.
        Assert.DoesNotContain("scene Title", r.Stdout);
        // Comparing the whole listing also catches a stray save file, which a check for the log
        // alone would miss.
        Assert.Equal(new[] { Gatewatch.Desktop.StartupFailure.LogFile }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Contains("4 content error(s)", File.ReadAllText(Path.Combine(data, Gatewatch.Desktop.StartupFailure.LogFile)));
    }
}
