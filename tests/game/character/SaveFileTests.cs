/*
 * These tests pin the character's save file at three levels. SaveFileFormatTests works on
 * CharacterFile alone: the exact text, the repair of bad members, and a replacement that leaves
 * the old file or the new one. SaveLoadTests runs a headless game, where values pass from the file
 * to the holders (MoneyManager, WeaponSelect, LevelComplete) at the first step and back at a scene
 * change, an explicit Save or a quit. TitleDeleteSaveTests covers the title, which rewrites the
 * file with no holders in the scene. Each test has its own GameFixture, whose folder holds the
 * save.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// No game runs here: records go through ToJson and FromJson, or through Save and Load on a path.
/// </summary>
public class SaveFileFormatTests
{
    /// <summary>
    /// Names, order and spacing are all part of the check, so renaming or moving a member breaks
    /// this text. It starts with 100 gold, while a game with no file starts its holders at 0.
    /// </summary>
    private const string Fresh = "{\"money\":100,\"maxHealth\":100,\"experience\":0,\"requiredExperience\":100,\"strength\":3,\"currentLevel\":1,\"actualLevel\":1,\"currentWeapon\":0,\"weapon0Owned\":true,\"weapon1Owned\":false,\"weapon2Owned\":false,\"weapon3Owned\":false,\"weapon4Owned\":false,\"weapon5Owned\":false,\"weapon6Owned\":false,\"weapon7Owned\":false,\"weapon8Owned\":false,\"weapon9Owned\":false,\"levelCastleComplete\":false,\"level1Complete\":false,\"level2Complete\":false,\"level3Complete\":false,\"level4Complete\":false,\"level5Complete\":false,\"level6Complete\":false}";

    [Fact]
    public void A_fresh_record_is_written_as_one_compact_object_with_the_25_members_in_order()
    {
        Assert.Equal(Fresh, CharacterFile.ToJson(new CharacterData()));
        Assert.Equal(25, CharacterData.Members.Length);
    }

    /// <summary>
    /// The text is the shortest that gives the same float again. 16777217 needs more than a float's
    /// 24 bits, so the literal is already 16777216 before it is written.
    /// </summary>
    [Theory]
    [InlineData(100f, "100")]
    [InlineData(87.5f, "87.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-12.25f, "-12.25")]
    [InlineData(16777217f, "16777216")]
    [InlineData(3.4e38f, "3.4E+38")]
    public void Money_is_written_so_it_reads_back_to_the_same_float(float money, string text)
    {
        var json = CharacterFile.ToJson(new CharacterData { money = money });
        Assert.StartsWith("{\"money\":" + text + ",", json);
        Assert.Equal(money, CharacterFile.FromJson(json)!.money);
    }

    [Fact]
    public void Every_field_survives_a_round_trip()
    {
        // Index initialisers change single entries of the arrays the record already has. Weapon 0
        // is set to false because true is its initial value, which a lost member would also give.
        var d = new CharacterData
        {
            money = 1234.5f, maxHealth = 130, experience = 740, requiredExperience = 1219, strength = 9,
            currentLevel = 6, actualLevel = 6, currentWeapon = 4, weaponsOwned = { [0] = false, [4] = true, [9] = true },
            levelCastleComplete = true, levelsComplete = { [2] = true, [5] = true },
        };
        var back = CharacterFile.FromJson(CharacterFile.ToJson(d))!;
        // Comparing the two texts covers each member the writer knows, without a list of them
        // here.
        Assert.Equal(CharacterFile.ToJson(d), CharacterFile.ToJson(back));
    }

    [Theory]
    // Values of no use leave just that field at a value that fits the rest; numbers the type
    // cannot hold are brought to the nearest it can, and yes and no in another spelling are read.
    [InlineData("{\"money\":\"lots\",\"strength\":9}", "money", 100f, "strength", 9)]
    [InlineData("{\"strength\":true,\"maxHealth\":150}", "strength", 3, "maxHealth", 150)]
    [InlineData("{\"experience\":12.5,\"strength\":7}", "experience", 12, "strength", 7)]
    [InlineData("{\"maxHealth\":99999999999,\"strength\":7}", "maxHealth", int.MaxValue, "strength", 7)]
    [InlineData("{\"maxHealth\":130.0,\"strength\":1E1}", "maxHealth", 130, "strength", 10)]
    [InlineData("{\"money\":1e300,\"strength\":7}", "money", float.MaxValue, "strength", 7)]
    [InlineData("{\"weapon3Owned\":1,\"weapon4Owned\":true}", "weapon3Owned", true, "weapon4Owned", true)]
    [InlineData("{\"level1Complete\":\"true\",\"level2Complete\":true}", "level1Complete", true, "level2Complete", true)]
    [InlineData("{\"money\":null,\"currentLevel\":4}", "money", 100f, "currentLevel", 4)]
    // A negative weapon index becomes 0; one too large is kept here and reset by the equipping.
    [InlineData("{\"currentWeapon\":-3,\"strength\":5}", "currentWeapon", 0, "strength", 5)]
    [InlineData("{\"currentWeapon\":12,\"strength\":5}", "currentWeapon", 12, "strength", 5)]
    // Missing and unknown members.
    [InlineData("{\"strength\":11,\"favouriteColour\":\"red\"}", "money", 100f, "strength", 11)]
    public void A_bad_member_falls_back_alone_and_the_rest_loads(string json, string badField, object badValue, string goodField, object goodValue)
    {
        // The values are compared as objects, so the literal's type has to be the member's own:
        // 100f for money, but 3 for strength.
        var d = CharacterFile.FromJson(json)!;
        Assert.Equal(badValue, CharacterData.Member(badField)!.Value(d));
        Assert.Equal(goodValue, CharacterData.Member(goodField)!.Value(d));
    }

    /// <summary>
    /// Covers empty and blank text, an object cut short, other kinds of JSON value, and a whole
    /// object with something after it. Null tells the caller that there is no record at all, unlike
    /// a record with repaired members.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"money\":100,")]
    [InlineData("[1,2,3]")]
    [InlineData("\"money\"")]
    [InlineData("null")]
    [InlineData("{\"money\":100}}")]
    public void Text_that_is_not_one_json_object_does_not_load(string text)
        => Assert.Null(CharacterFile.FromJson(text));

    [Fact]
    public void Random_bytes_do_not_load()
    {
        // The fixed seed gives the same fifty inputs on each run, so a failure can be repeated.
        var r = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            var bytes = new byte[r.Next(1, 200)];
            r.NextBytes(bytes);
            // Latin-1 turns each byte into one character, so no input is rejected or altered
            // before the parser sees it.
            var text = System.Text.Encoding.Latin1.GetString(bytes);
            var d = CharacterFile.FromJson(text);
            // Text that opens with a brace may go either way; the rest must give null, and none
            // may throw.
            Assert.True(d is null || text.TrimStart().StartsWith('{'));
        }
    }

    [Fact]
    public void A_failure_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        using var fx = new GameFixture();
        Assert.True(CharacterFile.Save(new CharacterData { money = 42 }, fx.SavePath));
        var before = fx.ReadSave();
        // The callback runs before the old file is replaced, and its exception comes back as a
        // false result.
        bool ok = CharacterFile.Save(new CharacterData { money = 7 }, fx.SavePath, _ => throw new IOException("power cut"));
        Assert.False(ok);
        Assert.Equal(before, fx.ReadSave());
        Assert.Equal(42, CharacterFile.Load(fx.SavePath)!.money);
        // The only file left is the save itself, so the failed attempt cleaned up what it had
        // written.
        Assert.Equal(new[] { CharacterFile.FileName }, Directory.GetFiles(fx.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_where_the_file_cannot_be_replaced_fails_without_harm()
    {
        using var fx = new GameFixture();
        // Save must report this by returning false, and Load by returning null, not by throwing.
        Directory.CreateDirectory(fx.SavePath); // a folder in the way of the file
        Assert.False(CharacterFile.Save(new CharacterData(), fx.SavePath));
        Assert.True(Directory.Exists(fx.SavePath));
        Assert.Null(CharacterFile.Load(fx.SavePath));
    }
}

/// <summary>
/// Follows the record through a running game, where the timing of load and save matters as much as
/// the format.
/// </summary>
public class SaveLoadTests
{
    /// <summary>
    /// Both scenes carry the GameManager template, so the holders are there in each; they differ in
    /// the level flag, and only City has a MoneyText. RecordRoundTripTests uses these scenes too.
    /// </summary>
    internal static Dictionary<string, string> Scenes() => new()
    {
        ["Castle"] = """
            objects:
              - template: GameManager
              - name: Level
                components:
                  - LevelCurrent: { levelCastle: true }
            """,
        ["City"] = """
            objects:
              - template: GameManager
              - name: Level
                components:
                  - LevelCurrent: { level1: true }
              - name: MoneyText
                components:
                  - Text: { text: "$" }
            """,
    };

    private static MoneyManager Money(HeadlessHost h) => h.Engine.FindObjectOfType<MoneyManager>()!;

    [Fact]
    public void First_run_starts_with_the_holders_values_and_the_first_save_writes_them()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes());
        h.Step();
        var m = Money(h);
        // With no file the holders keep their own values, so gold is 0 and not the 100 of a new
        // CharacterData.
        Assert.Equal((0f, 1, 3, 100), (m.money, m.currentLevel, m.strength, m.maxHealth));
        // Starting up must not write by itself; the scene change below does.
        Assert.False(File.Exists(fx.SavePath));
        h.Engine.LoadScene("City");
        h.Step();
        var saved = CharacterFile.Load(fx.SavePath)!;
        Assert.Equal((0f, 1, 3, 100, 100), (saved.money, saved.currentLevel, saved.strength, saved.maxHealth, saved.requiredExperience));
        Assert.True(saved.weaponsOwned[0]);
        Assert.Contains(h.TraceLines, l => l.EndsWith(" save"));
    }

    [Fact]
    public void A_stored_record_reaches_every_holder_at_start_up()
    {
        using var fx = new GameFixture();
        // Several weapons and levels are left out on purpose and must come through as not owned
        // and not complete.
        fx.WriteSave("{\"money\":87.5,\"maxHealth\":120,\"experience\":300,\"requiredExperience\":448,\"strength\":7,\"currentLevel\":3,\"actualLevel\":4,\"currentWeapon\":2,\"weapon0Owned\":false,\"weapon2Owned\":true,\"weapon9Owned\":true,\"levelCastleComplete\":true,\"level2Complete\":true}");
        var h = fx.Host(Scenes());
        h.Step();
        var m = Money(h);
        Assert.Equal((87.5f, 120, 300, 448, 7, 3, 4), (m.money, m.maxHealth, m.experience, m.requiredExperience, m.strength, m.currentLevel, m.actualLevel));
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        Assert.Equal(2, ws.currentWeapon);
        // Weapon 0 is owned although the file says false: the holder does not take that member
        // from the file.
        Assert.Equal(new[] { true, false, true, false, false, false, false, false, false, true }, ws.weapons.Select(w => w!.owned));
        var lc = h.Engine.FindObjectOfType<LevelComplete>()!;
        // The file counts levels from 1 and the array from 0, so level2Complete is
        // levelsComplete[1].
        Assert.True(lc.levelCastleComplete && lc.levelsComplete[1] && !lc.levelsComplete[0]);
    }

    [Fact]
    public void Weapon0_owned_false_in_the_file_is_kept_and_written_back_unchanged()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"money\":5,\"weapon0Owned\":false}");
        var h = fx.Host(Scenes());
        h.Step();
        Assert.True(h.Engine.FindObjectOfType<WeaponSelect>()!.weapons[0]!.owned);
        h.Engine.FindObjectOfType<SaveLoad>()!.Save();
        // The holder says true by now, so the false written here must come from what was loaded.
        Assert.Contains("\"weapon0Owned\":false", fx.ReadSave());
    }

    [Fact]
    public void Saving_twice_without_a_change_writes_identical_bytes_and_fractions_survive()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes());
        h.Step();
        // 0.1 has no exact binary form, so a detour through rounded text would change it.
        Money(h).money = 0.1f;
        var sl = h.Engine.FindObjectOfType<SaveLoad>()!;
        sl.Save();
        var first = File.ReadAllBytes(fx.SavePath);
        sl.Save();
        Assert.Equal(first, File.ReadAllBytes(fx.SavePath));
        Assert.Equal(0.1f, CharacterFile.Load(fx.SavePath)!.money);
        Assert.False(System.Text.Encoding.UTF8.GetString(first).EndsWith('\n'));
    }

    [Fact]
    public void A_save_asked_for_before_the_start_up_load_is_skipped()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"money\":500}");
        var h = fx.Host(Scenes());
        // The scene-change notification of the first load came before the manager started.
        Assert.Contains(h.TraceLines, l => l.EndsWith("save-skipped before the start-up load"));
        // Checked before the first step, while the holders still have their own values; a save at
        // this point would have replaced the 500 with 0.
        Assert.Equal("{\"money\":500}", fx.ReadSave());
        h.Step();
        Assert.Equal(500f, Money(h).money);
    }

    /// <summary>
    /// The first and last rows are repaired member by member, the three between do not load at all.
    /// A strength of 1e99 ends at the game's own limit, not at the largest int.
    /// </summary>
    [Theory]
    [InlineData("{\"money\":\"lots\",\"strength\":9}", 100f, 9)]
    [InlineData("{\"money\":100,", 0f, 3)]
    [InlineData("", 0f, 3)]
    [InlineData("not json at all", 0f, 3)]
    [InlineData("{\"strength\":1e99,\"money\":12}", 12f, CharacterLimits.MaxStrength)]
    public void A_damaged_file_never_stops_the_game_and_the_next_save_is_well_formed(string text, float money, int strength)
    {
        using var fx = new GameFixture();
        fx.WriteSave(text);
        var h = fx.Host(Scenes());
        h.Step();
        var m = Money(h);
        // A record that did not load at all leaves the holders' own values (0 gold);
        // a member that did not fit takes the record's initial value (100 gold).
        Assert.Equal((money, strength), (m.money, m.strength));
        h.Engine.LoadScene("City");
        h.Step();
        var saved = CharacterFile.Load(fx.SavePath);
        Assert.NotNull(saved);
        // The scene change has rewritten the file, so it loads again and holds the gold the game
        // was showing.
        Assert.Equal(money, saved!.money);
    }

    [Fact]
    public void Quitting_saves_the_live_values()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes());
        h.Step();
        // Nothing saves between this line and Quit, so 321 can reach the file only through
        // quitting.
        Money(h).money = 321;
        h.Quit();
        Assert.Equal(321f, CharacterFile.Load(fx.SavePath)!.money);
    }

    [Fact]
    public void The_money_display_is_found_by_name_and_shown_and_a_scene_without_one_is_fine()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes());
        h.Step(3);
        // The starting scene has no MoneyText, and three steps without one must pass with the
        // reference still null.
        Assert.Null(Money(h).moneyAmount);
        h.Engine.LoadScene("City");
        h.Step(2);
        var text = Money(h).moneyAmount;
        Assert.NotNull(text);
        Assert.True(text!.gameObject.activeSelf);
    }
}

/// <summary>
/// The scene has only a TitleDeleteSave, so its two methods have to work from the file and not from
/// live holders.
/// </summary>
public class TitleDeleteSaveTests
{
    private static Dictionary<string, string> Scenes() => new()
    {
        ["Title"] = """
            objects:
              - name: Title Save
                components: [TitleDeleteSave]
            """,
    };

    [Fact]
    public void Replay_clears_only_the_castle_flag_and_writes_the_rest_as_loaded()
    {
        using var fx = new GameFixture();
        var stored = new CharacterData { money = 640, strength = 11, levelCastleComplete = true, levelsComplete = { [0] = true }, weaponsOwned = { [5] = true }, currentWeapon = 5 };
        CharacterFile.Save(stored, fx.SavePath);
        var h = fx.Host(Scenes());
        h.Get<TitleDeleteSave>("Title Save").Save();
        // The record is changed only after it was stored, and then serves as the expected result:
        // one flag differs and the rest must match to the character.
        stored.levelCastleComplete = false;
        Assert.Equal(CharacterFile.ToJson(stored), fx.ReadSave());
    }

    [Fact]
    public void Delete_writes_a_fresh_character()
    {
        using var fx = new GameFixture();
        // Gold, strength, weapons, levels and the equipped weapon all differ from a fresh record,
        // so whatever survives the delete shows.
        CharacterFile.Save(new CharacterData { money = 9000, strength = 30, weaponsOwned = { [9] = true }, levelsComplete = { [5] = true }, currentWeapon = 9 }, fx.SavePath);
        var h = fx.Host(Scenes());
        h.Get<TitleDeleteSave>("Title Save").DeleteData();
        Assert.Equal(CharacterFile.ToJson(new CharacterData()), fx.ReadSave());
    }

    [Fact]
    public void On_the_very_first_run_replay_writes_a_fresh_file()
    {
        using var fx = new GameFixture();
        var h = fx.Host(Scenes());
        // There is no file to load, so the replay falls back to a new record, whose castle flag is
        // already false.
        h.Get<TitleDeleteSave>("Title Save").Save();
        Assert.Equal(CharacterFile.ToJson(new CharacterData()), fx.ReadSave());
    }
}
