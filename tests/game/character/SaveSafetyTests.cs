/*
 * Tests what the game plays with when its save is out of range, damaged, too large or not a file,
 * and what is left on disk afterwards. Direct calls to CharacterFile collect corrections or notes
 * in a list, while hosted tests look for the same events in the trace. Hosted scenes load the
 * character through their game manager, and loading another scene and stepping makes it save. A
 * save that replaces a good record turns that record into the backup, and many tests rely on this
 * order of two saves. SaveScenes at the end supplies the castle and city used by these and other
 * save tests.
 */
using System.Diagnostics;
using System.Globalization;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Values a damaged or hand-edited save brings in, and what the game plays with instead.</summary>
public class SaveRangeTests
{
    /// <summary>
    /// One member of an otherwise default record is pushed past its range and must come back at the
    /// nearest end. The weapon rows differ: 4 falls back to 0 because this record does not own it,
    /// and 12 because there is no such weapon to own.
    /// </summary>
    [Theory]
    [InlineData("money", "-1e20", "-10000000")]
    [InlineData("money", "1e20", "10000000")]
    [InlineData("maxHealth", "0", "1")]
    [InlineData("maxHealth", "-60", "1")]
    [InlineData("maxHealth", "2147483647", "1000000000")]
    [InlineData("experience", "-1", "0")]
    [InlineData("experience", "2147483647", "1000000000")]
    [InlineData("requiredExperience", "0", "1")]
    [InlineData("requiredExperience", "-2147483648", "1")]
    [InlineData("strength", "-4", "0")]
    [InlineData("strength", "2000000000", "100000")]
    [InlineData("currentLevel", "0", "1")]
    [InlineData("actualLevel", "-3", "1")]
    [InlineData("currentWeapon", "4", "0")]
    [InlineData("currentWeapon", "12", "0")]
    public void A_value_out_of_range_is_brought_in_and_told_once(string field, string stored, string played)
    {
        using var fx = new GameFixture();
        // The strength of 7 is a marker that the other members survive. When strength itself is
        // under test both arguments carry the same value, or the second would overwrite the first.
        fx.WriteSave(WholeRecordWith($"\"{field}\":{stored}", $"\"strength\":{(field == "strength" ? stored : "7")}"));
        var corrections = new List<Correction>();
        var d = CharacterFile.Load(fx.SavePath, corrections)!;
        // The field is looked up by its name in the row, so the names here must match the fields
        // of CharacterData exactly.
        Assert.Equal(played, Convert.ToString(typeof(CharacterData).GetField(field)!.GetValue(d), CultureInfo.InvariantCulture));
        Assert.Equal(field, Assert.Single(corrections).Field);
        if (field != "strength") Assert.Equal(7, d.strength);
    }

    /// <summary>A whole record (every member there, so nothing else needs telling) with the given members' values.</summary>
    internal static string WholeRecordWith(params string[] members)
    {
        // Starts from a default record and swaps in each given member, written as "name":value. A
        // name that the record lacks is passed over without an error.
        var text = CharacterFile.ToJson(new CharacterData());
        foreach (var m in members)
        {
            // The name keeps its quotation marks, so it matches only a whole member name and not
            // the end of a longer one.
            var name = m[..(m.IndexOf(':'))];
            // Replaces up to the next comma or brace, so a given value must contain neither.
            // Dollar signs are doubled because a replacement text would read them as group
            // references.
            text = System.Text.RegularExpressions.Regex.Replace(text, System.Text.RegularExpressions.Regex.Escape(name) + ":[^,}]*", m.Replace("$", "$$"));
        }
        return text;
    }

    /// <summary>
    /// The counterpart to the test above: values still within range must pass without a single
    /// correction. Weapon 4 loads here because the row also owns it, while weapon 0 is accepted
    /// even when marked as not owned.
    /// </summary>
    [Theory]
    [InlineData("{\"currentWeapon\":4,\"weapon4Owned\":true}", 4)]
    [InlineData("{\"currentWeapon\":0,\"weapon0Owned\":false}", 0)]
    [InlineData("{\"money\":0,\"maxHealth\":1,\"experience\":0,\"requiredExperience\":1,\"strength\":0}", 0)]
    [InlineData("{\"money\":10000000,\"maxHealth\":10000000,\"experience\":1000000000,\"requiredExperience\":2147483647,\"strength\":100000,\"currentLevel\":2147483647,\"actualLevel\":2147483647}", 0)]
    // Bombs can take the purse below zero; a few hundred under is a purse, not damage.
    [InlineData("{\"money\":-350,\"maxHealth\":100}", 0)]
    [InlineData("{\"money\":-10000000,\"maxHealth\":100}", 0)]
    public void Values_at_the_ends_of_their_ranges_and_owned_weapons_load_unchanged(string json, int weapon)
    {
        using var fx = new GameFixture();
        // Cuts the row into members for WholeRecordWith: the first row becomes "currentWeapon":4
        // and "weapon4Owned":true. Splitting at commas works because no value here has one.
        fx.WriteSave(WholeRecordWith(json.Trim('{', '}').Split(',')));
        var corrections = new List<Correction>();
        var d = CharacterFile.Load(fx.SavePath, corrections)!;
        Assert.Empty(corrections);
        Assert.Equal(weapon, d.currentWeapon);
    }

    /// <summary>
    /// Copies the shared scenes before adding the title, so other tests never see the extra entry.
    /// </summary>
    private static Dictionary<string, string> Scenes() => new(SaveScenes.CastleAndCity)
    {
        ["Title"] = """
            objects:
              - name: Title Save
                components: [TitleDeleteSave]
            """,
    };

    /// <summary>
    /// The same bad file is read on the title and again in the game. Reporting has to be remembered
    /// across scenes, or each correction would show twice in the trace.
    /// </summary>
    [Fact]
    public void The_title_and_the_game_both_load_a_bad_value_but_it_is_told_once_and_saved_in_range()
    {
        using var fx = new GameFixture();
        // Only four members are present, so the missing ones are corrected too. The checks below
        // therefore look for each field by name rather than count all corrections.
        fx.WriteSave("{\"money\":-40000000,\"requiredExperience\":0,\"strength\":999999999,\"currentWeapon\":6}");
        var h = fx.Host(Scenes(), start: "Title");
        h.Step();
        h.Engine.LoadScene("Castle");
        h.Step(2);
        h.Engine.LoadScene("City");
        h.Step(2);
        var m = h.Engine.FindObjectOfType<MoneyManager>()!;
        Assert.Equal((CharacterLimits.MinGold, 100000), (m.money, m.strength));
        Assert.Equal(0, h.Engine.FindObjectOfType<WeaponSelect>()!.currentWeapon);
        // Searches the trace of the whole run, from the title through both scenes, for exactly one
        // line for each field.
        foreach (var field in new[] { "money", "requiredExperience", "strength", "currentWeapon" })
            Assert.Single(h.TraceLines, l => l.Contains("save-corrected " + field + " "));
        var saved = CharacterFile.FromJson(fx.ReadSave())!;
        Assert.Equal((CharacterLimits.MinGold, 100000, 0), (saved.money, saved.strength, saved.currentWeapon));
        Assert.True(saved.requiredExperience >= 1);
    }

    /// <summary>
    /// A threshold of zero is brought up to 1, and each level-up raises it. Eleven level-ups from
    /// level 1 give level 12 and a threshold of 165, above the 150 experience, where it must rest.
    /// A threshold that stayed at zero would be met for ever.
    /// </summary>
    [Fact]
    public void A_threshold_of_zero_gives_a_few_levels_and_then_rests()
    {
        using var r = new RigFixture(extra: "  - template: GameManager\n  - name: Level\n    components: [{ LevelCurrent: { level1: true } }]\n",
            save: "{\"experience\":150,\"requiredExperience\":0}");
        r.H.RunFor(10);
        var m = r.H.Engine.FindObjectOfType<MoneyManager>()!;
        // 1, 2, 3, 4, 6, 9, 14, 23, 37, 61, 100, 165: eleven thresholds lie at or below 150.
        Assert.Equal(12, m.actualLevel);
        Assert.True(m.requiredExperience > m.experience);
    }

    /// <summary>
    /// One blow can kill the grunt, which has 30 health and pays 50 gold and 500 experience, enough
    /// to pass both limits in the test below.
    /// </summary>
    private static Dictionary<string, string> Fight() => new()
    {
        ["Arena"] = """
            objects:
              - template: GameManager
              - name: Player
                tag: Player
                components: [Health]
              - name: Grunt
                tag: Enemy
                components:
                  - Health: { maxHealth: 30, loot: 50, xP: 500 }
              - name: PlayerWeapon
                components: [{ MeleeAttack: { isPlayer: true } }]
            """,
    };

    /// <summary>
    /// Each starting value lies just under its limit: 9999990 gold plus 50 must stop at 10000000,
    /// and 999999900 experience plus 500 at 1000000000.
    /// </summary>
    [Fact]
    public void Gains_at_the_top_of_their_range_stop_there_instead_of_wrapping()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"money\":9999990,\"experience\":999999900,\"maxHealth\":999999995,\"strength\":99999,\"requiredExperience\":2147483647}");
        var h = fx.Host(Fight());
        h.Step();
        var m = h.Engine.FindObjectOfType<MoneyManager>()!;
        h.Get<Health>("Grunt").TakeDamage(1000);
        Assert.Equal((CharacterLimits.MaxGold, CharacterLimits.MaxExperience), (m.money, m.experience));

        // Raised twice by 10 from 999999995: the first rise meets the limit and the second must
        // not move past it. The player and the manager each hold the maximum and have to agree.
        var player = h.Get<Health>("Player");
        player.ChangeMaxHealth(10);
        player.ChangeMaxHealth(10);
        Assert.Equal((CharacterLimits.MaxHealth, CharacterLimits.MaxHealth), (player.maxHealth, m.maxHealth));

        m.strength = int.MaxValue - 5; // however it got there, the blow stays positive
        // Strength is added to the weapon's damage, and a plain int sum would wrap to a negative
        // number. The result has to stop at the largest int instead.
        Assert.Equal(int.MaxValue, h.Get<MeleeAttack>("PlayerWeapon").BaseDamage());
    }
}

/// <summary>The record is in the live values before anything in the scene reads them.</summary>
public class RecordFirstTests
{
    /// <summary>
    /// Guards the order of loading: the spawner makes the player while the game manager does not
    /// yet exist, so the record must be read before either object wakes. Otherwise the player would
    /// start with default health.
    /// </summary>
    [Fact]
    public void A_player_created_before_the_game_manager_starts_at_the_saved_maximum()
    {
        // The rig's spawner comes first in this scene, the game manager after it.
        using var r = new RigFixture(extra: "  - template: GameManager\n  - name: Level\n    components: [{ LevelCurrent: { level1: true } }]\n",
            save: "{\"maxHealth\":150,\"requiredExperience\":165,\"experience\":120}");
        var health = r.Rig.GetComponent<Health>()!;
        Assert.Equal((150, 150f), (health.maxHealth, health.currentHealth));
        r.H.RunFor(1);
        Assert.Equal("/165", r.In<Text>("Required Text").text);
        // 170 passes the saved threshold of 165, which earns the level-up that the button below
        // spends.
        r.H.Engine.FindObjectOfType<MoneyManager>()!.experience = 170;
        r.H.Step(3);
        // Sends the message a hand trigger would send. The 10 health gained must show on the
        // player and be in the file at once, with no scene change in between.
        r.Named("HealthUpButton").SendMessage("OnVRTriggerDown");
        Assert.Equal(160, health.maxHealth);
        Assert.Equal(160, CharacterFile.Load(r.Fx.SavePath)!.maxHealth);
    }
}

/// <summary>A save file that cannot be used is kept, the backup stands in, and nothing hangs or fills the memory.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// A partial but readable record whose values differ from the defaults, so a test can tell that
    /// the backup was played and not a new recruit.
    /// </summary>
    private const string Good = "{\"money\":640,\"maxHealth\":130,\"strength\":11,\"level2Complete\":true}";

    private static Dictionary<string, string> Scenes() => new(SaveScenes.CastleAndCity);

    /// <summary>
    /// The trailing star covers whatever follows the suffix, since several damaged copies can lie
    /// side by side under different names.
    /// </summary>
    private static string[] Damaged(GameFixture fx) => Directory.GetFiles(fx.DataDir, CharacterFile.FileName + CharacterFile.DamagedSuffix + "*");

    /// <summary>
    /// Plain text, a record cut off in the middle, an empty file, valid JSON that is an array
    /// instead of an object, and control bytes. Each must be refused as a whole, not mended member
    /// by member.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "not json at all",
        "{\"money\":640,\"maxHealth\":13",
        "",
        "[640]",
        "\u0000\u0001\u00ff garbage",
    };

    /// <summary>
    /// Follows a bad file from load to first save. After the load it exists twice, in place and as
    /// a copy, and only the save may then replace the one in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_rejected_file_is_copied_aside_before_the_first_save_and_the_backup_is_played(string bad)
    {
        using var fx = new GameFixture();
        File.WriteAllText(CharacterFile.BackupPath(fx.SavePath), Good);
        // Latin-1 turns each character below 256 into one byte, so the last text reaches the disk
        // with a lone 0xFF, which is not valid UTF-8.
        var bytes = System.Text.Encoding.Latin1.GetBytes(bad);
        File.WriteAllBytes(fx.SavePath, bytes);
        var h = fx.Host(Scenes());
        h.Step();
        // Kept before anything was written over it.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Damaged(fx))));
        // The bad file is copied rather than moved, so a game that ends before its first save
        // leaves the folder's save as it found it.
        Assert.Equal(bytes, File.ReadAllBytes(fx.SavePath));
        var m = h.Engine.FindObjectOfType<MoneyManager>()!;
        Assert.Equal((640f, 130, 11), (m.money, m.maxHealth, m.strength));
        Assert.True(h.Engine.FindObjectOfType<LevelComplete>()!.levelsComplete[1]);
        Assert.Contains(h.TraceLines, l => l.EndsWith("save-backup " + CharacterFile.FileName + ".backup"));
        h.Engine.LoadScene("City");
        h.Step(2);
        Assert.Equal(640f, CharacterFile.Load(fx.SavePath)!.money);
        // The save replaced the bad file, whose bytes were already kept at load, so no second copy
        // may appear.
        Assert.Single(Damaged(fx));
    }

    /// <summary>
    /// The backup is always one save behind: after saving 10 and then 20 it holds 10. The first
    /// save has nothing to replace and so makes none.
    /// </summary>
    [Fact]
    public void The_record_a_save_replaces_becomes_the_backup_and_a_missing_save_is_a_new_recruit_not_a_restore()
    {
        using var fx = new GameFixture();
        var first = new CharacterData { money = 10 };
        var second = new CharacterData { money = 20 };
        Assert.True(CharacterFile.Save(first, fx.SavePath));
        Assert.False(File.Exists(CharacterFile.BackupPath(fx.SavePath)));
        Assert.True(CharacterFile.Save(second, fx.SavePath));
        Assert.Equal(CharacterFile.ToJson(first), File.ReadAllText(CharacterFile.BackupPath(fx.SavePath)));

        // A file removed on purpose starts afresh; only one that is there and broken falls back.
        File.Delete(fx.SavePath);
        // The backup is present at this point, yet null must come back. Restoring it would undo a
        // player's choice to delete the save.
        Assert.Null(CharacterFile.LoadForPlay(fx.SavePath, new List<SaveNote>()));
        File.WriteAllText(fx.SavePath, "{{{");
        Assert.Equal(10f, CharacterFile.LoadForPlay(fx.SavePath, new List<SaveNote>())!.money);
    }

    /// <summary>
    /// Save has to look at what it is about to replace. Had it trusted the file because the save
    /// before it succeeded, the scribble would have become the backup.
    /// </summary>
    [Fact]
    public void A_file_broken_after_loading_is_kept_aside_when_a_save_replaces_it_and_never_becomes_the_backup()
    {
        using var fx = new GameFixture();
        Assert.True(CharacterFile.Save(new CharacterData { money = 10 }, fx.SavePath));
        File.WriteAllText(fx.SavePath, "scribbled over");
        Assert.True(CharacterFile.Save(new CharacterData { money = 30 }, fx.SavePath));
        Assert.Equal("scribbled over", File.ReadAllText(Assert.Single(Damaged(fx))));
        Assert.False(File.Exists(CharacterFile.BackupPath(fx.SavePath)));
    }

    /// <summary>
    /// Six different broken texts are each loaded twice. Equal bytes must give one copy, and only
    /// the last three texts may remain, so a file that keeps breaking cannot fill the folder.
    /// </summary>
    [Fact]
    public void Only_the_newest_few_damaged_copies_are_kept_and_the_same_bytes_are_kept_once()
    {
        using var fx = new GameFixture();
        for (int i = 0; i < 6; i++)
        {
            File.WriteAllText(fx.SavePath, "broken " + i);
            CharacterFile.LoadForPlay(fx.SavePath, new List<SaveNote>());
            CharacterFile.LoadForPlay(fx.SavePath, new List<SaveNote>()); // the title and the game both load
        }
        // Sorted by content, because the order in which the copies are listed is not promised.
        var kept = Damaged(fx).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "broken 3", "broken 4", "broken 5" }, kept);
    }

    /// <summary>
    /// Size alone decides, before any parsing. Unlike a smaller damaged file, which is copied, this
    /// one is moved, so the folder never holds two copies of something large.
    /// </summary>
    [Fact]
    public void A_file_over_64_KB_is_not_read_but_moved_aside_whole()
    {
        using var fx = new GameFixture();
        // The 70 * 1024 spaces are 71680 bytes, above the limit of 65536. The text is plain ASCII,
        // so its length in characters equals the file's length in bytes.
        var big = "{\"money\":5," + new string(' ', 70 * 1024) + "}";
        File.WriteAllText(fx.SavePath, big);
        var notes = new List<SaveNote>();
        Assert.Null(CharacterFile.LoadForPlay(fx.SavePath, notes));
        Assert.Contains(notes, n => n.Event == "save-rejected" && n.Detail.Contains("larger than 65536 bytes"));
        Assert.Equal(big.Length, new FileInfo(Assert.Single(Damaged(fx))).Length);
        Assert.False(File.Exists(fx.SavePath));
    }

    /// <summary>
    /// The .NET file classes have no call that makes a named pipe at a path, so the mkfifo command
    /// does it. The exit code is checked so that a failure here is not mistaken for one in the
    /// loader.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Opening a pipe without a writer blocks, and /dev/zero never ends, so the loader must find
    /// out what the entry is before it reads. The second value in each row is the word the trace
    /// must use.
    /// </summary>
    [Theory]
    [InlineData("fifo", "pipe")]
    [InlineData("/dev/zero", "device")]
    [InlineData("folder", "folder")]
    public void Something_other_than_a_file_is_refused_at_once_and_the_first_save_still_writes(string what, string named)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new GameFixture();
        if (what == "fifo") MakeFifo(fx.SavePath);
        else if (what == "folder") Directory.CreateDirectory(fx.SavePath);
        else File.CreateSymbolicLink(fx.SavePath, what);

        // Loaded on another thread with a time limit, so a loader that blocks fails this test
        // instead of stopping the whole run.
        var load = Task.Run(() => CharacterFile.LoadForPlay(fx.SavePath, new List<SaveNote>()));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "loading hung");
        Assert.Null(load.Result);
        // There are no bytes worth keeping in any of the three, and copying from the device would
        // never finish.
        Assert.Empty(Damaged(fx));

        var h = fx.Host(Scenes());
        h.Step();
        Assert.Contains(h.TraceLines, l => l.EndsWith($"save-rejected it is a {named}, not a file"));
        h.Engine.LoadScene("City");
        h.Step(2);
        // A folder cannot be replaced by a file, so here the save itself must fail and be traced.
        // The pipe and the link go on to the checks below.
        if (what == "folder")
        {
            Assert.Contains(h.TraceLines, l => l.Contains("save-failed"));
            return;
        }
        // The load was tried, so the save was honoured; it replaced the entry, not what it named.
        Assert.Contains(h.TraceLines, l => l.EndsWith(" save"));
        // Null shows that the link is gone and an ordinary file stands there. A save that followed
        // the link would have left it in place.
        Assert.Null(new FileInfo(fx.SavePath).LinkTarget);
        Assert.NotNull(CharacterFile.Load(fx.SavePath));
    }

    /// <summary>
    /// The temporary name holds the process number and a part that differs from call to call, so
    /// neither two processes nor two saves in one process write to the same file.
    /// </summary>
    [Fact]
    public void Each_save_writes_through_a_temporary_name_of_its_own_and_removes_only_that()
    {
        using var fx = new GameFixture();
        var a = CharacterFile.TempPathFor(fx.SavePath);
        var b = CharacterFile.TempPathFor(fx.SavePath);
        Assert.NotEqual(a, b);
        Assert.Contains("." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-", Path.GetFileName(a));

        // Another game on the same folder is half-way through its own save.
        var theirs = Path.Combine(fx.DataDir, "." + CharacterFile.FileName + ".999999-1.tmp");
        File.WriteAllText(theirs, "their record");
        Assert.True(CharacterFile.Save(new CharacterData { money = 1 }, fx.SavePath));
        // The callback throws in the middle of the save. Save must answer with false rather than
        // let the exception out, and must remove its own unfinished file.
        Assert.False(CharacterFile.Save(new CharacterData { money = 2 }, fx.SavePath, _ => throw new IOException("disk full")));
        Assert.Equal("their record", File.ReadAllText(theirs));
        // Only the other game's temporary and the first save remain. There is no backup, as the
        // first save replaced nothing and the second failed.
        Assert.Equal(new[] { "." + CharacterFile.FileName + ".999999-1.tmp", CharacterFile.FileName },
            Directory.GetFiles(fx.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Both writers run in this process, so their temporary names share a process number and only
    /// the changing part keeps them apart. Each makes 100 saves with amounts of its own, 0 to 99
    /// and 1000 to 1099.
    /// </summary>
    [Fact]
    public void Two_games_saving_into_one_folder_at_once_never_fail_and_leave_one_whole_record()
    {
        using var fx = new GameFixture();
        int failed = 0;
        Parallel.For(0, 2, g =>
        {
            for (int i = 0; i < 100; i++)
                if (!CharacterFile.Save(new CharacterData { money = g * 1000 + i }, fx.SavePath)) Interlocked.Increment(ref failed);
        });
        Assert.Equal(0, failed);
        Assert.NotNull(CharacterFile.Load(fx.SavePath));
        Assert.NotNull(CharacterFile.Load(CharacterFile.BackupPath(fx.SavePath)));
        // The exact list also rules out leftover temporaries and damaged copies. A damaged copy
        // would mean that one writer had met a half-written file of the other.
        Assert.Equal(new[] { CharacterFile.FileName, CharacterFile.FileName + ".backup" },
            Directory.GetFiles(fx.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Damages the raw text anywhere, syntax included, so the loader meets texts that are refused,
    /// mended or read from a backup. An exception out of LoadForPlay fails the test by itself.
    /// </summary>
    [Fact]
    public void A_thousand_mutated_save_files_never_throw_and_never_load_a_value_out_of_range()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = CharacterFile.PathIn(dir);
            var seed = CharacterFile.ToJson(new CharacterData { money = 321.5f, experience = 740, requiredExperience = 1219, strength = 9, currentLevel = 6, actualLevel = 6, currentWeapon = 4, weaponsOwned = { [4] = true } });
            // The fixed seed repeats the same thousand files, so a failure can be found again. An
            // added call on r changes all that follow.
            var r = new Random(18);
            string[] pieces = { "-", "9", "0", "1e", "99999999999", "-2147483648", "2147483647", "\"", "{", "}", "[", ",", ":", "null", "true", "\\u0000", "NaN", ".5", "\"currentWeapon\":7", "\"money\":-1" };
            string[] extremes = { "-1", "0", "-2147483648", "2147483647", "99999999999", "1e30", "-1e30", "12", "7", "-0.5", "1000000001" };
            int loaded = 0, corrected = 0;
            for (int i = 0; i < 1000; i++)
            {
                var text = new System.Text.StringBuilder(seed);
                // One to four mutations are piled on one text, as the upper bound of Next is
                // exclusive.
                for (int k = r.Next(1, 5); k > 0; k--)
                {
                    // May equal the length, which is a valid place to insert or cut but not to
                    // read or delete. The cases that touch an existing character therefore check
                    // it first.
                    int at = r.Next(text.Length + 1);
                    switch (r.Next(5))
                    {
                        case 4:
                            // A number swapped for one at or past the ends of what the game plays with.
                            var numbers = System.Text.RegularExpressions.Regex.Matches(text.ToString(), "-?[0-9][0-9.eE+]*");
                            // Earlier mutations can have cut away every number, and Next(0) would
                            // then give an index into an empty list.
                            if (numbers.Count == 0) break;
                            var m = numbers[r.Next(numbers.Count)];
                            text.Remove(m.Index, m.Length).Insert(m.Index, extremes[r.Next(extremes.Length)]);
                            break;
                        // Takes out one to five characters, fewer when the end of the text is
                        // nearer.
                        case 0: if (at < text.Length) text.Remove(at, Math.Min(r.Next(1, 6), text.Length - at)); break;
                        case 1: text.Insert(at, pieces[r.Next(pieces.Length)]); break;
                        case 2: if (at < text.Length) text[at] = (char)r.Next(0, 256); break;
                        // Cuts the text at the chosen place, as an interrupted write would. A cut
                        // at 0 leaves an empty file.
                        default: text.Length = at; break;
                    }
                }
                // Latin-1 writes each character below 256 as one byte, so the random characters
                // become raw bytes that need not be valid UTF-8.
                File.WriteAllText(path, text.ToString(), System.Text.Encoding.Latin1);
                // One round in four also writes a backup, a cut-off piece of the same bad text. It
                // stays for later rounds, so a damaged backup must be refused as firmly as a
                // damaged save.
                if (r.Next(4) == 0) File.WriteAllText(CharacterFile.BackupPath(path), text.ToString(0, Math.Min(text.Length, r.Next(seed.Length))));
                var notes = new List<SaveNote>();
                var d = CharacterFile.LoadForPlay(path, notes);
                // Null is a fair answer for a text beyond use, provided the backup is of no use
                // either.
                if (d is null) continue;
                loaded++;
                if (notes.Exists(n => n.Event == "save-corrected")) corrected++;
                Assert.InRange(d.money, CharacterLimits.MinGold, CharacterLimits.MaxGold);
                Assert.InRange(d.maxHealth, 1, CharacterLimits.MaxHealth);
                Assert.InRange(d.experience, 0, CharacterLimits.MaxExperience);
                Assert.InRange(d.requiredExperience, 1, int.MaxValue);
                Assert.InRange(d.strength, 0, CharacterLimits.MaxStrength);
                Assert.True(d.currentLevel >= 1 && d.actualLevel >= 1);
                // Weapon 0 needs no ownership. Any other number is also used as an index, so one
                // beyond the array throws and fails the test too.
                Assert.True(d.currentWeapon == 0 || d.weaponsOwned[d.currentWeapon]);
            }
            // The mutations reach the values, not only the syntax.
            Assert.InRange(loaded, 50, 950);
            Assert.True(corrected > 10, $"only {corrected} loads needed a correction");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A castle and a city, each with the game manager that loads and saves the character.</summary>
internal static class SaveScenes
{
    /// <summary>
    /// Shared and read-only, so each test copies it into a dictionary of its own before handing it
    /// to a host. Two scenes are needed because moving from one to the other is how the tests bring
    /// about a save.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> CastleAndCity = new Dictionary<string, string>
    {
        ["Castle"] = """
            objects:
              - template: GameManager
              - name: Level
                components: [{ LevelCurrent: { levelCastle: true } }]
            """,
        ["City"] = """
            objects:
              - template: GameManager
              - name: Level
                components: [{ LevelCurrent: { level1: true } }]
            """,
    };
}
