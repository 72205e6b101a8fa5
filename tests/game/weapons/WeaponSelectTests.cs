/*
 * Runs WeaponSelect inside a headless host on small scenes built as YAML text, and checks how it
 * hangs ten models on a hand, shows the carried one and follows scene changes, saves and quitting.
 * Scenes supplies a title and two arenas, which the tests alter by string replacement before the
 * host starts. A save has to be written before the host is made, and nothing is populated until a
 * frame is stepped. The last two tests leave the scenes aside and check the weapon catalogue, in
 * the real content and in a deliberately broken one.
 */
using System.Numerics;
using System.Text;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class WeaponSelectTests
{
    /// <summary>A gameplay scene with ten models lying about, a hand with ten points, and ten shop marks.</summary>
    private static string Arena(string level = "level1: true")
    {
        // The indentation inside these strings is YAML structure. Tests also search the result for
        // exact pieces such as "level1: true" and the Hand line, so a change of wording here can
        // turn their replacements into no-ops.
        var sb = new StringBuilder("objects:\n");
        sb.Append("  - template: GameManager\n    components:\n      - WeaponSelect: { checkmarks: [");
        sb.Append(string.Join(", ", Enumerable.Range(0, 10).Select(i => $"\"/Marks/Mark{i}\"")));
        sb.Append("] }\n");
        sb.Append($"  - name: Level\n    components:\n      - LevelCurrent: {{ {level} }}\n");
        sb.Append("  - name: Marks\n    children:\n");
        for (int i = 0; i < 10; i++) sb.Append($"      - {{ name: Mark{i} }}\n");
        sb.Append("  - name: Models\n    components:\n      - WeaponList: { ");
        sb.Append(string.Join(", ", Enumerable.Range(0, 10).Select(i => $"weapon{i}: \"/Models/Blade{i}\"")));
        sb.Append(" }\n    children:\n");
        // The models lie 20 m ahead and 3 m apart (Blade4 at x = 12), far from the hand, so a
        // blade found at its point must have been moved there.
        for (int i = 0; i < 10; i++) sb.Append($"      - {{ name: Blade{i}, position: [{i * 3}, 0, 20], scale: [0.1, 1, 0.1] }}\n");
        sb.Append("  - name: Hand\n    position: [0.3, 1.2, 0.4]\n    rotation: [0, 30, 0]\n    components:\n      - WeaponSpawnLocations: { rightHand: true, ");
        sb.Append(string.Join(", ", Enumerable.Range(0, 10).Select(i => $"weaponSpawns{i}: \"/Hand/Point{i}\"")));
        sb.Append(" }\n    children:\n");
        // Each point has its own place and tilt (Point4: 0.20 m along the hand, 20 degrees), so a
        // blade hung on the wrong point is noticed.
        for (int i = 0; i < 10; i++) sb.Append($"      - {{ name: Point{i}, position: [0, 0, {0.05 * i:0.00}], rotation: [{i * 5}, 0, 0] }}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test may replace a scene without touching the
    /// others.
    /// </summary>
    private static Dictionary<string, string> Scenes() => new()
    {
        ["Title"] = "objects:\n  - name: Sign\n",
        ["Arena1"] = Arena(),
        ["Arena2"] = Arena("level2: true"),
    };

    /// <summary>
    /// Finds inactive objects too, which the tests need to read activeSelf on hidden blades. The
    /// Exists check matters after a scene change, because both arenas use the same names. Throws
    /// when nothing matches.
    /// </summary>
    private static GameObject Obj(HeadlessHost h, string name) => h.Engine.AllObjects.First(o => o.name == name && o.Exists());

    [Fact]
    public void The_first_frame_hangs_all_ten_models_on_the_hand_and_shows_only_the_equipped_one()
    {
        using var fx = new GameFixture();
        // Weapon 3 is marked owned as well as carried, since a carried weapon that is not owned is
        // not kept on loading.
        fx.WriteSave("{\"currentWeapon\":3,\"weapon3Owned\":true}");
        var h = fx.Host(Scenes(), start: "Arena1");
        h.Step();
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        Assert.True(ws.populated);
        for (int i = 0; i < 10; i++)
        {
            var blade = Obj(h, $"Blade{i}");
            var point = Obj(h, $"Point{i}");
            Assert.Same(point.transform, blade.transform.parent);
            Assert.True(Vector3.Distance(point.transform.position, blade.transform.position) < 1e-4f);
            // A dot product of 0.9999 allows about 1.6 degrees of difference, less than the 5
            // degrees between neighbouring points.
            Assert.True(Quaternion.Dot(point.transform.rotation, blade.transform.rotation) > 0.9999f);
            Assert.Equal(i == 3, blade.activeSelf);
            Assert.Equal(i == 3, Obj(h, $"Mark{i}").activeSelf);
        }
    }

    [Fact]
    public void Swap_after_a_change_of_weapon_shows_the_new_one_only()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "Arena1");
        h.Step();
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        Obj(h, "Blade0").SetActive(false); // something hid the weapon
        // Sets only the number; the models change when Swap is called. Swap has to show blade 7
        // and leave the other nine hidden, whatever state they were in before.
        ws.currentWeapon = 7;
        ws.Swap();
        for (int i = 0; i < 10; i++) Assert.Equal(i == 7, Obj(h, $"Blade{i}").activeSelf);
    }

    [Fact]
    public void The_title_scene_is_never_populated()
    {
        using var fx = new GameFixture();
        var scenes = Scenes();
        // The title gets a full arena with models, hand and points, so missing objects cannot be
        // the reason that nothing is populated. Only the scene's name and the absent level flag
        // differ.
        scenes["Title"] = Arena().Replace("level1: true", "");
        var h = fx.Host(scenes, start: "Title");
        // An arena populates on its first frame, so five frames leave ample time for a wrong
        // population to show.
        h.Step(5);
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        Assert.False(ws.populated);
        Assert.Null(Obj(h, "Blade0").transform.parent!.GetComponent<WeaponSpawnLocations>());
        Assert.Equal("Models", Obj(h, "Blade0").transform.parent!.gameObject.name);
    }

    [Fact]
    public void A_scene_change_saves_before_the_new_scene_runs_and_the_new_models_hang_on_its_first_frame()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes(), start: "Arena1");
        h.Step();
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        ws.weapons[5]!.owned = true; // bought, so it may be carried
        ws.currentWeapon = 5;
        // Only asks for the load; the current scene still runs the coming frame.
        h.Engine.LoadScene("Arena2");
        h.Step();
        // The load happened at the end of that frame: saved, not yet populated.
        Assert.Equal(5, CharacterFile.FromJson(fx.ReadSave())!.currentWeapon);
        // The same WeaponSelect lives on across the load, and its flag has to drop so that the
        // next frame binds it to the new scene's models.
        Assert.False(ws.populated);
        Assert.Equal("Arena2", ws.sceneName);
        h.Step();
        Assert.True(ws.populated);
        Assert.Same(Obj(h, "Point5").transform, Obj(h, "Blade5").transform.parent);
        Assert.True(Obj(h, "Blade5").activeSelf);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(10)]
    public void A_weapon_number_past_nine_becomes_zero_on_the_first_frame(int n)
    {
        using var fx = new GameFixture();
        // The doubled braces are literal JSON braces in an interpolated string. Of the two cases,
        // 10 is the first number past the last slot and 12 lies clearly beyond it.
        fx.WriteSave($"{{\"currentWeapon\":{n}}}");
        var h = fx.Host(Scenes(), start: "Arena1");
        h.Step();
        // Brought into range as it loads: no weapon of that number is owned.
        Assert.Equal(0, h.Engine.FindObjectOfType<SaveLoad>()!.characterData.currentWeapon);
        // The trace names the field, then the old and the new value, for example "currentWeapon 12
        // 0".
        Assert.Contains(h.TraceLines, l => l.EndsWith($"save-corrected currentWeapon {n} 0"));
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        Assert.Equal(0, ws.currentWeapon);
        h.Step();
        Assert.True(Obj(h, "Blade0").activeSelf);
    }

    [Fact]
    public void A_scene_without_models_or_hand_waits_and_populates_once_both_exist()
    {
        using var fx = new GameFixture();
        var scenes = Scenes();
        // Leaves the models in place and switches off only the hand, so one half of the pair is
        // missing.
        scenes["Arena1"] = Arena().Replace("  - name: Hand\n", "  - name: Hand\n    active: false\n");
        var h = fx.Host(scenes, start: "Arena1");
        h.Step(3);
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        Assert.False(ws.populated);
        Obj(h, "Hand").SetActive(true);
        // Nothing but the hand changes before this frame, so WeaponSelect must have kept trying by
        // itself.
        h.Step();
        Assert.True(ws.populated);
    }

    [Fact]
    public void Quitting_points_every_slot_at_the_placeholder()
    {
        using var fx = new GameFixture();
        var scenes = Scenes();
        // Two spaces of indentation make this one more entry in the arena's objects list.
        scenes["Arena1"] = Arena() + "  - name: EmptyWeapon\n";
        var h = fx.Host(scenes, start: "Arena1");
        h.Step();
        h.Quit();
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        var empty = Obj(h, "EmptyWeapon");
        Assert.All(ws.I, s => Assert.Same(empty, s));
        Assert.All(ws.weaponSpawns, s => Assert.Same(empty.transform, s));
        Assert.False(ws.populated);
    }

    [Fact]
    public void The_catalogue_has_ten_entries_with_prices_rising_to_the_tenth_and_weapon_four_at_250()
    {
        var entries = WeaponCatalogue.Entries(TestGame.RealContent());
        Assert.Equal(10, entries.Count);
        Assert.True(entries[0].owned);
        Assert.Equal(0, entries[0].cost);
        Assert.All(entries.Skip(1), e => Assert.False(e.owned));
        // Starting at 1 also compares weapon 1 with the free weapon 0, so every later weapon must
        // cost more than nothing.
        for (int i = 1; i < 10; i++) Assert.True(entries[i].cost > entries[i - 1].cost, $"weapon {i} must cost more than weapon {i - 1}");
        Assert.Equal(250, entries[4].cost);
        Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.weaponName) || string.IsNullOrWhiteSpace(e.description)));
    }

    [Fact]
    public void A_catalogue_of_the_wrong_size_is_a_content_error()
    {
        var files = new MemoryContent()
            .With("project.yaml", "scenes: []\n")
            .With("catalogue.yaml", "weapons:\n  - { weaponName: Stick }\n  - { weaponName: Rock, cost: lots }\n");
        var errors = GameContent.Open(files).CheckAll();
        Assert.Contains(errors, e => e.File == "catalogue.yaml" && e.Message.Contains("needs exactly 10"));
        Assert.Contains(errors, e => e.File == "catalogue.yaml" && e.Line == 3 && e.Field == "weapons[1].cost");
    }
}
