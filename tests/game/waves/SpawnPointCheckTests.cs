/*
 * Checks the content check that looks at where enemies appear: a spawn point must stand on ground,
 * be clear of solid objects and have a way on foot to the player. Scenes are YAML text built in
 * memory, with coordinates chosen so that one spawn point passes or fails for one reason. The
 * later classes test what spares repeated work: SpawnWalkCache keeps answers in memory and on file
 * for unchanged worlds, and CheckedContent ties a stored verdict to a fingerprint of the content
 * folder. In both, a damaged file must count as no answer.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class SpawnPointCheckTests
{
    // A yard with a house, a low kerb, a pen walled on every side and the player's spawn in the south.
    private static string Yard(float x, float y, float z, float scale = 1) => $$"""
        objects:
          - name: PlayerSpawnPoint
            position: [0, 1.52, -8]
          - name: Ground
            scale: [30, 1, 30]
            components: [{ BoxCollider: { center: [0, -0.5, 0] } }]
          - name: House
            position: [0, 2, 8]
            scale: [4, 4, 4]
            components: [BoxCollider]
          - name: Kerb
            position: [-8, 0.1, 0]
            scale: [4, 0.2, 30]
            components: [BoxCollider]
          - name: Post
            position: [6, 1, -4]
            components: [{ CapsuleCollider: { radius: 0.2, height: 2 } }]
          - name: Pen
            position: [10, 0, 8]
            children:
              - { name: N, position: [0, 1, 2], scale: [4.4, 2, 0.4], components: [BoxCollider] }
              - { name: S, position: [0, 1, -2], scale: [4.4, 2, 0.4], components: [BoxCollider] }
              - { name: E, position: [2, 1, 0], scale: [0.4, 2, 4.4], components: [BoxCollider] }
              - { name: W, position: [-2, 1, 0], scale: [0.4, 2, 4.4], components: [BoxCollider] }
          - name: Bounds
            position: [0, 1, 0]
            components: [{ BoxCollider: { size: [2, 2, 2], isTrigger: true } }]
          - name: Waves
            components:
              - SpawnEnemies: { wave1: ["/Waves/Other"], wave3: ["/Waves/Walker"] }
            children:
              - name: Other
                active: false
                position: [-4, 0.9, 4]
                components: [CharacterController]
              - name: Walker
                active: false
                position: [{{x}}, {{y}}, {{z}}]
                scale: {{scale}}
                components: [CharacterController]
        """;

    private static List<ContentError> Check(string yaml)
        => SpawnPointCheck.CheckScene(TestGame.Content(new Dictionary<string, string> { ["Yard"] = yaml }), "Yard");

    /// <summary>
    /// The last case is the passing point (0, 0.9, 5.6) at 1.5 times the size. Its height is 0.9 *
    /// 1.5 = 1.35, which keeps the feet on the ground, so the greater width alone makes it touch
    /// the house front at z 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f, 8, 1, "inside or touching /House")]
    [InlineData(2.25f, 0.9f, 8, 1, "inside or touching /House")] // its side grazes the wall
    [InlineData(6.2f, 0.9f, -4, 1, "inside or touching /Post")]
    [InlineData(10, 0.9f, 8, 1, "no way on foot")]                // walled in on every side
    [InlineData(0, 0.9f, 40, 1, "stands on no ground")]           // past the edge of the yard
    [InlineData(0, 5.0f, 0, 1, "stands on no ground")]            // hanging in the air
    [InlineData(0, 1.35f, 5.6f, 1.5f, "inside or touching /House")] // the boss is broader than the one that stands there safely
    public void A_spawn_point_that_cannot_walk_to_the_player_is_reported_where_it_is_written(float x, float y, float z, float scale, string why)
    {
        // Exactly one error: a point that fails is reported once, and Other adds none.
        var e = Assert.Single(Check(Yard(x, y, z, scale)));
        Assert.Equal("scenes/Yard.yaml", e.File);
        Assert.Equal(WalkerLine, e.Line);
        Assert.Equal("/Waves/Walker", e.ObjectPath);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Finds the line in the text itself, so edits to the yard need no new number here. The
    /// coordinates do not change the line count, so zeros will do, and the 1 turns a zero-based
    /// index into a line number.
    /// </summary>
    private static int WalkerLine => Array.FindIndex(Yard(0, 0, 0).Split('\n'), l => l.Contains("name: Walker")) + 1;

    /// <summary>
    /// On the kerb the height is 1.1: its top at 0.2 plus the 0.9 from feet to centre. The point at
    /// x 13 lies outside the pen, whose east wall ends at 12.2.
    /// </summary>
    [Theory]
    [InlineData(3, 0.9f, 8)]      // beside the house, a hand's breadth clear of it
    [InlineData(0, 0.9f, 5.6f)]   // in front of the house
    [InlineData(-8, 1.1f, 4)]     // up on the kerb, which a skeleton steps over
    [InlineData(0, 0.9f, 0)]      // inside a trigger volume, which stops nobody
    [InlineData(13, 0.9f, 8)]     // behind the pen, walking round it
    public void A_spawn_point_on_open_ground_with_a_way_to_the_player_passes(float x, float y, float z)
        => Assert.Empty(Check(Yard(x, y, z)));

    [Fact]
    public void The_check_runs_with_the_content_checker()
    {
        var errors = TestGame.Content(new Dictionary<string, string> { ["Yard"] = Yard(0, 0.9f, 8) }).CheckAll();
        // CheckAll may report other things about this bare yard, so the test looks for the spawn
        // error among them instead of demanding a single one.
        Assert.Contains(errors, e => e.ObjectPath == "/Waves/Walker" && e.Message.Contains("/House"));
    }

    [Fact]
    public void A_spawn_point_inside_an_unnamed_template_instance_is_reported_at_the_instance()
    {
        // The replaced text must match the wave1 entry in Yard letter for letter, or the
        // replacement does nothing. Gate stands at (0, 0, 8) and its Guard 0.9 higher, which puts
        // the Guard in the middle of the house.
        var yaml = Yard(3, 0.9f, 8).Replace("wave1: [\"/Waves/Other\"]", "wave1: [\"/Gatehouse/Guard\"]") + "\n  - template: Gate\n    position: [0, 0, 8]\n";
        var lib = TestGame.Content(new Dictionary<string, string> { ["Yard"] = yaml },
            new Dictionary<string, string> { ["Gate"] = "name: Gatehouse\nchildren:\n  - { name: Guard, active: false, position: [0, 0.9, 0], components: [CharacterController] }\n" });
        var e = Assert.Single(SpawnPointCheck.CheckScene(lib, "Yard"));
        Assert.Equal("/Gatehouse/Guard", e.ObjectPath);
        // The text ends in a line break, so Split adds an empty last element. Taking 2 from the
        // length skips that and the position line, which gives the one-based number of the
        // template line.
        Assert.Equal(yaml.Split('\n').Length - 2, e.Line);
        Assert.Contains("/House", e.Message);
    }

    /// <summary>
    /// The real scenes are tested one by one, and errors are turned into text so that a failure
    /// prints what is wrong and where.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestGame.PlayableScenes), MemberType = typeof(TestGame))]
    public void Every_spawn_point_of_the_game_stands_free_with_a_way_to_the_player(string scene)
        => Assert.Empty(SpawnPointCheck.CheckScene(TestGame.RealContent(), scene).Select(e => e.ToString()));
}

public class SpawnWalkCacheTests
{
    // A smaller yard than the one above: the house either beside the walker or on it.
    private static string Yard(string house = "[0, 2, 8]", string extra = "") => $$"""
        objects:
          - name: PlayerSpawnPoint
            position: [0, 1.52, -8]
          - name: Ground
            scale: [30, 1, 30]
            components: [{ BoxCollider: { center: [0, -0.5, 0] } }]
          - name: House
            position: {{house}}
            scale: [4, 4, 4]
            components: [BoxCollider]
          - name: Waves
            components:
              - SpawnEnemies: { wave1: ["/Waves/Walker"] }
            children:
              - name: Walker
                active: false
                position: [3, 0.9, 8]
                components: [CharacterController]
        {{extra}}
        """;

    /// <summary>
    /// Parses the scene afresh on each call, so the cache can find an earlier answer only by what
    /// the world contains, not by meeting the same objects again.
    /// </summary>
    private static List<ContentError> Check(string yaml, SpawnWalkCache cache)
        => SpawnPointCheck.CheckScene(TestGame.Content(new Dictionary<string, string> { ["Yard"] = yaml }), "Yard", cache);

    [Fact]
    public void A_world_is_walked_once_and_walked_again_only_when_a_solid_or_a_spawn_moves()
    {
        var cache = new SpawnWalkCache();
        Assert.Empty(Check(Yard(), cache));
        Assert.Empty(Check(Yard(), cache));
        // A lamp with no collider changes nothing the walk reads.
        Assert.Empty(Check(Yard(extra: "  - name: Lamp\n    position: [5, 3, 5]\n    components: [{ Light: { intensity: 2 } }]\n"), cache));
        // Three checks so far, one walk: the repeat and the added lamp were both answered from
        // memory.
        Assert.Equal(1, cache.Walks);
        // The house moved onto the walker: walked again, and the answer follows it.
        var e = Assert.Single(Check(Yard(house: "[3, 2, 8]"), cache));
        Assert.Contains("/House", e.Message);
        Assert.Equal(2, cache.Walks);
    }

    [Fact]
    public void Answers_written_to_the_file_are_read_back_without_a_walk_with_their_lines()
    {
        var dir = ProgramRunner.TempDir();
        var path = SpawnWalkCache.PathIn(dir);
        // Two worlds are stored, one with an error and one without, because an empty answer must
        // also come back as an answer and not as a missing one.
        var first = new SpawnWalkCache();
        var walked = Check(Yard(house: "[3, 2, 8]"), first);
        Assert.Empty(Check(Yard(), first));
        first.Write(path);

        var next = new SpawnWalkCache();
        next.Read(path);
        Assert.Equal(walked, Check(Yard(house: "[3, 2, 8]"), next));
        Assert.Empty(Check(Yard(), next));
        // No walks and two answers from the file: without these counts the test would also pass if
        // the file were ignored and both yards walked again.
        Assert.Equal((0, 2), (next.Walks, next.ReadFromFile));
    }

    /// <summary>
    /// In order: text without the expected form, a line that breaks off after its second field, an
    /// empty file and, for null, no file at all.
    /// </summary>
    [Theory]
    [InlineData("not a cache at all\n\t\t\n")]
    [InlineData("0123456789abcdef0123456789ABCDEF0123456789abcdef0123456789ABCDEF\tonly a path\n")]
    [InlineData("")]
    [InlineData(null)]
    public void A_damaged_or_missing_file_only_means_a_walk(string? text)
    {
        var dir = ProgramRunner.TempDir();
        var path = SpawnWalkCache.PathIn(dir);
        if (text is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        var cache = new SpawnWalkCache();
        cache.Read(path);
        var e = Assert.Single(Check(Yard(house: "[3, 2, 8]"), cache));
        Assert.Contains("/House", e.Message);
        Assert.Equal(1, cache.Walks);
        // Writing must replace whatever was there with something readable. In the null case
        // nothing exists at the path beforehand, so Write has to manage without the folder step
        // above.
        cache.Write(path);
        var again = new SpawnWalkCache();
        again.Read(path);
        Assert.Single(Check(Yard(house: "[3, 2, 8]"), again));
        Assert.Equal(0, again.Walks);
    }
}

public class CheckedContentTests
{
    /// <summary>
    /// The smallest content folder these tests need: a project file and the one scene it names.
    /// </summary>
    private static string Copy()
    {
        var dir = Path.Combine(ProgramRunner.TempDir(), "content");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "project.yaml"), "scenes: [A]\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "A.yaml"), "objects: []\n");
        return dir;
    }

    [Fact]
    public void The_fingerprint_follows_every_file_its_name_and_its_bytes()
    {
        var dir = Copy();
        var first = CheckedContent.Fingerprint(dir);
        Assert.Equal(first, CheckedContent.Fingerprint(dir));
        var scene = Path.Combine(dir, "scenes", "A.yaml");
        // The same YAML list with one more space: the meaning is unchanged but the bytes are not,
        // and the fingerprint must follow the bytes.
        File.WriteAllText(scene, "objects: [ ]\n");
        var edited = CheckedContent.Fingerprint(dir);
        Assert.NotEqual(first, edited);
        // A move keeps the bytes and changes the name alone. Each step is compared with the one
        // just before it, so each change has to show by itself.
        File.Move(scene, Path.Combine(dir, "scenes", "B.yaml"));
        var renamed = CheckedContent.Fingerprint(dir);
        Assert.NotEqual(edited, renamed);
        // An empty file adds no bytes, so only its name can make the difference. The project file
        // does not list it, and it counts all the same.
        File.WriteAllText(Path.Combine(dir, "scenes", "C.yaml"), "");
        Assert.NotEqual(renamed, CheckedContent.Fingerprint(dir));
    }

    [Fact]
    public void A_verdict_is_read_back_only_for_the_same_fingerprint_and_a_damaged_file_is_none()
    {
        var data = ProgramRunner.TempDir();
        var path = CheckedContent.PathIn(data);
        Assert.Null(CheckedContent.Read(path, "F1"));
        CheckedContent.Write(path, "F1", [32, 65, 233]);
        Assert.Equal([32, 65, 233], CheckedContent.Read(path, "F1")!);
        Assert.Null(CheckedContent.Read(path, "F2"));
        // One entry that is not a number voids the whole verdict; the readable numbers around it
        // must not be returned as a shorter list.
        File.WriteAllText(path, "F1\n32 x 65\n");
        Assert.Null(CheckedContent.Read(path, "F1"));
        // The right fingerprint with no verdict line after it gives null, not an empty verdict.
        File.WriteAllText(path, "F1\n");
        Assert.Null(CheckedContent.Read(path, "F1"));
    }
}
