/*
 * Feeds damaged content to GameContent and checks that CheckAll returns errors with the right
 * file, line and field. Small cases are built in memory, through Check for a whole file or Scene
 * for one component, while devices, pipes, oversized files and subfolders need a real temporary
 * folder, deleted in a finally block. Later tests cover value ranges, template cycles and template
 * names. The last one makes random edits to the real content through ContentMutator.
 */
using System.Diagnostics;
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Gatewatch.Tools.ContentCheck;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A behaviour whose fields declare the values content may give them.</summary>
public sealed class Ranged : Behaviour
{
    /// <summary>
    /// Both ends belong to the range: 1 and 100 are accepted, 101 and -60 are not.
    /// </summary>
    [Setting] [ValueRange(1, 100)] public int hp = 10;
    /// <summary>
    /// The range holds for each element, and an error names the element by its index from zero, as
    /// in times[2].
    /// </summary>
    [Setting] [ValueRange(0, 10)] public float[] times = Array.Empty<float>();
    /// <summary>
    /// Each component is held to the range, but the error names the whole field, without saying
    /// which component is wrong.
    /// </summary>
    [Setting] [ValueRange(0, 5)] public Vector3 size = Vector3.One;
    /// <summary>
    /// Even without a declared range there is a limit: -1000000 is accepted and 1e30 is refused.
    /// </summary>
    [Setting] public float free;
}

/// <summary>
/// Broken content files end in listed errors with file and line, never in a crash, and one
/// broken file does not hide what is wrong in the others.
/// </summary>
public class ContentCheckTests
{
    private const string Fine = "objects:\n  - name: X\n";

    private static List<ContentError> Check(string file, string text)
    {
        var files = new MemoryContent()
            .With("project.yaml", "scenes: [A, B]\ntags: [Player]\n")
            .With("scenes/A.yaml", Fine)
            .With("scenes/B.yaml", "objects:\n  - name: Y\n    components: [NoSuchThing]\n");
        // This comes last so that a text given for scenes/A.yaml or project.yaml takes the place
        // of the one set above.
        files.With(file, text);
        return GameContent.Open(files, typeof(Ranged).Assembly).CheckAll();
    }

    public static TheoryData<string, int, string> Unreadable => new()
    {
        // An unclosed list that runs into the next object.
        { "objects:\n  - name: X\n    position: [0, 1.52, -14\n  - name: Z\n", 3, "YAML syntax" },
        { "objects:\n  - name: X\n    position: [0, 1\n", 3, "YAML syntax" },
        { "objects:\n  - name: X\n    components:\n      - Holder: { words: \"open\n", 4, "YAML syntax" },
        // An alias that contains itself.
        { "objects: &loop\n  - name: X\n    children: *loop\n", 3, "aliases" },
        { "objects:\n  - &x [1, *x]\n", 2, "aliases" },
        // Inside a list that spans lines, a refused alias is reported where it stands.
        { "objects:\n  - name: X\n    components: [\n      *x\n    ]\n", 4, "aliases" },
        { "objects:\n  - name: X\n\n---\nobjects: []\n", 5, "second" },
        { "objects:\n  - name: X\n    tag: a: b\n", 3, "YAML syntax" },
        { "objects:\n  - name: X\n    name: X\n", 3, "Duplicate key" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_scene_is_one_error_at_its_line_and_the_other_files_are_still_checked(string text, int line, string message)
    {
        var errors = Check("scenes/A.yaml", text);
        var e = Assert.Single(errors, e => e.File == "scenes/A.yaml");
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        // Scene B's own error must still be there, which shows that checking went on after A
        // failed.
        Assert.Contains(errors, e => e.File == "scenes/B.yaml" && e.Line == 3 && e.Field == "NoSuchThing");
    }

    [Theory]
    [InlineData("project.yaml")]
    [InlineData("audio/mixer.yaml")]
    [InlineData("catalogue.yaml")]
    [InlineData("templates/T.yaml")]
    public void Every_kind_of_content_file_reports_a_syntax_error_instead_of_throwing(string file)
    {
        var errors = Check(file, "weapons:\n  - cost: [0, 1\n  - cost: 2\n");
        Assert.Contains(errors, e => e.File == file && e.Line == 2 && e.Message.StartsWith("YAML syntax"));
    }

    [Fact]
    public void A_kilobyte_of_nested_aliases_is_refused_at_once()
    {
        // Ten levels of ten copies each would be ten billion nodes if the aliases were expanded.
        var text = new System.Text.StringBuilder("a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i < 10; i++)
            text.Append($"a{i}: &a{i} [*a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}]\n");
        text.Append("objects: *a9\n");
        // The text is about 580 characters long, so a limit on file size could not be what refuses
        // it.
        Assert.InRange(text.Length, 500, 1500);
        var errors = Check("scenes/A.yaml", text.ToString());
        var e = Assert.Single(errors, e => e.File == "scenes/A.yaml");
        Assert.Equal(2, e.Line);
        Assert.Contains("aliases (*a0)", e.Message);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the whole test run, so the reader
    /// has to count levels and stop by itself. Brackets and indentation are both tried, as either
    /// can nest.
    /// </summary>
    [Theory]
    [InlineData("flow")]
    [InlineData("unclosed flow")]
    [InlineData("block")]
    [InlineData("list")]
    public void Deep_nesting_is_an_error_not_a_stack_overflow(string kind)
    {
        // The indented kinds grow with the square of the depth: 3000 levels of "block" already
        // take about 4.5 million spaces, and "list" twice that. The bracket kinds need one
        // character a level, so they can go to 200,000.
        var text = kind switch
        {
            "flow" => "objects: " + new string('[', 200_000) + new string(']', 200_000) + "\n",
            "unclosed flow" => "objects: " + new string('{', 200_000) + "\n",
            "block" => string.Concat(Enumerable.Range(0, 3000).Select(i => new string(' ', i) + "a:\n")),
            _ => string.Concat(Enumerable.Range(0, 3000).Select(i => new string(' ', 2 * i) + "-\n")),
        };
        var e = Assert.Single(Check("scenes/A.yaml", text), e => e.File == "scenes/A.yaml");
        Assert.Contains($"more than {YamlReader.MaxDepth} levels", e.Message);
        Assert.True(e.Line >= 1);
    }

    [Fact]
    public void Nesting_up_to_the_cap_still_reads()
    {
        var depth = YamlReader.MaxDepth;
        Assert.NotNull(YamlReader.Read(new string('[', depth) + new string(']', depth), out var ok));
        Assert.Null(ok);
        // One level more than the cap must fail. Together with the read above, this pins the limit
        // exactly, so a change of MaxDepth needs no change here.
        YamlReader.Read(new string('[', depth + 1) + new string(']', depth + 1), out var tooDeep);
        Assert.NotNull(tooDeep);
    }

    [Theory]
    [InlineData("templates/Zero.yaml", "device", "not an ordinary file")]
    [InlineData("sounds/Zero.wav", "device", "not an ordinary file")]
    [InlineData("catalogue.yaml", "device", "not an ordinary file")]
    [InlineData("templates/Pipe.yaml", "pipe", "not an ordinary file")]
    [InlineData("scenes/A.yaml", "pipe", "not an ordinary file")]
    [InlineData("templates/Huge.yaml", "huge", "larger than 16 MB")]
    public void A_content_file_that_is_a_device_a_pipe_or_huge_is_an_error_naming_it(string file, string kind, string message)
    {
        // The cases rely on mkfifo and /dev/zero, so on other systems the test ends here without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "project.yaml"), "scenes: [A]\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "A.yaml"), Fine);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, file))!);
            var at = Path.Combine(dir, file);
            switch (kind)
            {
                case "pipe":
                    // Scene A was already written as an ordinary file, and mkfifo refuses a path
                    // that exists. For the other names there is nothing to delete, which
                    // File.Delete accepts.
                    File.Delete(at);
                    using (var mk = Process.Start("mkfifo", at))
                    {
                        mk.WaitForExit();
                        Assert.Equal(0, mk.ExitCode);
                    }
                    break;
                case "device":
                    // Reading /dev/zero never comes to an end, so the checker has to see what the
                    // link leads to before it reads.
                    File.CreateSymbolicLink(at, "/dev/zero");
                    break;
                default:
                    // Setting the length makes the file one byte too large without writing 16 MB
                    // of data.
                    using (var f = File.Create(at)) f.SetLength(DirectoryContent.MaxFileBytes + 1);
                    break;
            }
            var errors = GameContent.Open(dir).CheckAll();
            Assert.Contains(errors, e => e.File == file && e.Line == 0 && e.Message.Contains(message));
            Assert.All(errors, e => Assert.Equal(file, e.File));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The chunk's data starts at byte 20, after its length at bytes 16 to 19, so 24 of the 44
    /// bytes are left. The two large lengths overflow a 32-bit int when added to 20. With -8 the
    /// sum is 12, the start of the same chunk, where a reader that trusted it would go round for
    /// ever.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 11)]
    [InlineData(-8)]
    public void A_sound_whose_chunk_claims_more_than_the_file_holds_is_an_error(int chunkLength)
    {
        var wav = new byte[44];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), chunkLength);
        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("scenes/A.yaml", Fine);
        files.Binary["sounds/Bad.wav"] = wav;
        var e = Assert.Single(GameContent.Open(files).CheckAll());
        Assert.Equal(("sounds/Bad.wav", "a chunk runs past the end of the file"), (e.File, e.Message));
    }

    [Theory]
    [InlineData(0x7FFFFFFD)]
    [InlineData(0x7FFFFFFF)]
    [InlineData(-4)]
    public void A_font_whose_table_lies_past_the_end_is_an_error(int cmapOffset)
    {
        // A font header of 12 bytes and one table record of 16 make 28, so the file ends right
        // after the record and no table data can follow.
        var font = new byte[28];
        font[5] = 1; // one table
        "cmap"u8.CopyTo(font.AsSpan(12));
        // Font files store numbers with the high byte first, and the table's offset stands 8 bytes
        // into its record, at 12 + 8 = 20. The first two offsets are so near int.MaxValue that
        // adding 3 wraps to a negative number, which a plain comparison with the file's length
        // would let through.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(font.AsSpan(20), cmapOffset);
        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("scenes/A.yaml", Fine);
        files.Binary[GameTexts.FontFile] = font;
        var e = Assert.Single(GameContent.Open(files).CheckAll());
        Assert.Equal((GameTexts.FontFile, "the font file is cut short"), (e.File, e.Message));
    }

    // ------------------------------------------------------------------ ranges

    private static List<ContentError> Scene(string components)
        => TestGame.Content(new Dictionary<string, string> { ["A"] = $"objects:\n  - name: X\n    components:\n      - {components}\n" }).CheckAll();

    [Theory]
    [InlineData("Ranged: { hp: -60 }", "Ranged.hp", "-60 is out of range")]
    [InlineData("Ranged: { hp: 101 }", "Ranged.hp", "from 1 to 100")]
    [InlineData("Ranged: { times: [1, 2, 11] }", "Ranged.times[2]", "11 is out of range")]
    [InlineData("Ranged: { size: [1, -1, 1] }", "Ranged.size", "-1 is out of range")]
    [InlineData("Ranged: { free: 1e30 }", "Ranged.free", "1E+30 is out of range")]
    [InlineData("Holder: { vec: [0, 1e30, 0] }", "Holder.vec", "out of range")]
    [InlineData("Holder: { numbers: [1, -2000000] }", "Holder.numbers[1]", "out of range")]
    [InlineData("Health: { maxHealth: -60 }", "Health.maxHealth", "-60 is out of range")]
    [InlineData("EnemyAI: { speed: 1e30 }", "EnemyAI.speed", "out of range")]
    [InlineData("AudioSource: { volume: 2 }", "AudioSource.volume", "from 0 to 1")]
    public void A_value_outside_its_field_s_range_is_reported_at_its_line(string component, string field, string message)
    {
        var e = Assert.Single(Scene(component));
        Assert.Equal((4, field), (e.Line, e.Field));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("Ranged: { hp: 1, times: [0, 10], size: [0, 5, 2.5], free: -1000000 }")]
    [InlineData("Ranged: { hp: 100 }")]
    [InlineData("Health: { maxHealth: 1, loot: 0, xP: 0 }")]
    public void Values_at_the_ends_of_a_range_are_accepted(string component)
        => Assert.Empty(Scene(component));

    [Theory]
    [InlineData("position: [0, 1e30, 0]", "position")]
    [InlineData("scale: 1e9", "scale")]
    [InlineData("rotation: [0, 1e30, 0]", "rotation")]
    public void Absurd_transform_values_are_reported(string setting, string field)
    {
        var errors = TestGame.Content(new Dictionary<string, string> { ["A"] = $"objects:\n  - name: X\n    {setting}\n" }).CheckAll();
        var e = Assert.Single(errors);
        Assert.Equal((3, field), (e.Line, e.Field));
    }

    private const string TenWeapons = """
        weapons:
          - { weaponName: A, cost: 0, owned: true }
          - { weaponName: B, cost: COST }
          - { weaponName: C, cost: 20 }
          - { weaponName: D, cost: 30 }
          - { weaponName: E, cost: 40 }
          - { weaponName: F, cost: 50 }
          - { weaponName: G, cost: 60 }
          - { weaponName: H, cost: 70 }
          - { weaponName: I, cost: 80 }
          - { weaponName: J, cost: 90 }
        """;

    [Theory]
    [InlineData("cheap", "expected a whole number")]
    [InlineData("-5", "-5 is out of range")]
    public void A_catalogue_price_that_is_not_a_price_is_reported(string cost, string message)
    {
        var e = Assert.Single(Check("catalogue.yaml", TenWeapons.Replace("COST", cost)), e => e.File == "catalogue.yaml");
        Assert.Equal((3, "weapons[1].cost"), (e.Line, e.Field));
        Assert.Contains(message, e.Message);
    }

    // ------------------------------------------------------------------ template cycles

    [Theory]
    [InlineData("name: B\nchildren:\n  - name: Kid\n    children:\n      - template: A\n", 5, "A → B → A")]
    [InlineData("name: B\ncomponents:\n  - Holder: { template: \"@A\" }\n", 3, "A → B → A")]
    public void A_template_cycle_is_reported_at_the_reference_that_closes_it(string b, int line, string chain)
    {
        var lib = TestGame.Content(new Dictionary<string, string> { ["S"] = "objects:\n  - template: A\n" },
            new Dictionary<string, string> { ["A"] = "name: A\nchildren:\n  - template: B\n", ["B"] = b });
        // The ring can be entered from the scene, from A or from B, yet it must be reported only
        // once.
        var e = Assert.Single(lib.CheckAll());
        Assert.Equal(("templates/B.yaml", line), (e.File, e.Line));
        Assert.Contains("contains itself", e.Message);
        Assert.Contains(chain, e.Message);
    }

    [Theory]
    [InlineData("../project")]
    [InlineData("sub/../../project")]
    [InlineData("")]
    public void A_template_name_is_looked_up_only_in_the_templates_folder(string name)
    {
        // Taken as paths from the templates folder, both dotted names lead to project.yaml, which
        // exists. Only a lookup that stays inside the folder can answer that there is no such
        // template.
        var files = new MemoryContent().With("project.yaml", "scenes: [A]\n").With("templates/sub/T.yaml", "name: T\n")
            .With("scenes/A.yaml", $"objects:\n  - name: X\n    template: \"{name}\"\n");
        var e = Assert.Single(GameContent.Open(files).CheckAll(), e => e.File == "scenes/A.yaml");
        Assert.Equal((3, $"no template named \"{name}\""), (e.Line, e.Message));
    }

    [Fact]
    public void A_template_in_a_subfolder_is_checked_and_can_be_used()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            Directory.CreateDirectory(Path.Combine(dir, "templates", "props"));
            File.WriteAllText(Path.Combine(dir, "project.yaml"), "scenes: [A]\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "A.yaml"), "objects:\n  - template: props/Crate\n");
            File.WriteAllText(Path.Combine(dir, "templates", "props", "Crate.yaml"), "name: Crate\n");
            File.WriteAllText(Path.Combine(dir, "templates", "props", "Unused.yaml"), "name: Unused\ncomponents: [NoSuchThing]\n");
            // The single error proves two things: props/Crate was found, or the scene would have
            // an error too, and Unused.yaml was checked although no scene refers to it.
            var e = Assert.Single(GameContent.Open(dir).CheckAll());
            Assert.Equal(("templates/props/Unused.yaml", 2, "NoSuchThing"), (e.File, e.Line, e.Field));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // ------------------------------------------------------------------ one-character edits

    [Fact]
    public void One_character_edits_of_the_real_content_end_in_listed_errors_never_in_a_crash()
    {
        var work = Path.Combine(Path.GetTempPath(), "gatewatch-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The edited content goes to the work folder, and the fixed seed is there so that a
            // failing run can be repeated.
            var m = new ContentMutator(GameContent.FindContentDir(), work, seed: 18);
            int rejected = 0;
            for (int i = 0; i < 60; i++)
            {
                var o = m.Next();
                Assert.True(o.Crash is null, $"{o.File} at {o.Offset}, {o.Edit}: {o.Crash}");
                // An edit without errors is no failure, since a changed character may still leave
                // valid content; it is only left out of the count.
                if (o.Errors > 0) rejected++;
            }
            // Most edits break something; if none were reported, the checker is not looking.
            Assert.InRange(rejected, 20, 60);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
