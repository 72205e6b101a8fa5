/*
 * Tests the guards around the character's save: the lock on a data folder, failures shown on
 * screen and in the exit code, corrections told in the trace, dead links, forgetting, and clearing
 * of leftovers. Some tests call CharacterFile or DataFolderLock directly, some step a headless
 * host over small scenes and read its trace lines, and some run the program and check its exit
 * code and error output. In the hosted tests a scene load followed by two steps is what brings
 * about a save, so checks on the written file come after those steps. Most tests get a folder of
 * their own from GameFixture or ProgramRunner.TempDir, which they may damage freely.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>One game at a time on a data folder, and a folder that cannot be saved in is said at once.</summary>
public class DataFolderLockTests
{
    /// <summary>
    /// HoldDataDir makes the host take the folder's lock while it is being constructed, so a clash
    /// shows before Start is called. With no dir given, two calls on the same fixture compete for
    /// the same folder.
    /// </summary>
    private static HeadlessHost Game(GameFixture fx, string? dir = null) =>
        new(fx.Content(new Dictionary<string, string>(SaveScenes.CastleAndCity)), new HostOptions { DataDir = dir ?? fx.DataDir, HoldDataDir = true, KeepTrace = true });

    /// <summary>
    /// The first game is kept out of a using statement because the test must end it halfway and
    /// then open the folder again.
    /// </summary>
    [Fact]
    public void A_second_game_on_a_folder_in_use_stops_before_it_reads_or_writes_and_the_folder_is_free_once_the_first_is_gone()
    {
        using var fx = new GameFixture();
        fx.WriteSave(CharacterFile.ToJson(new CharacterData { money = 5 }));
        var first = Game(fx).Start("Castle");
        first.Step();
        // Taken after the first step, so whatever the first game wrote on starting is already in
        // the bytes that the refused game must leave alone.
        var saved = File.ReadAllBytes(fx.SavePath);
        // Only the constructor runs here. The exception has to come from it, before any scene is
        // started.
        var e = Assert.Throws<DataFolderInUseException>(() => Game(fx));
        Assert.Contains("already running", e.Message);
        Assert.Equal(saved, File.ReadAllBytes(fx.SavePath));

        // A game on a folder of its own is not held up.
        using (var other = new GameFixture()) Game(other).Dispose();

        // Disposing gives the lock back. The next line would throw like the second game did if it
        // were still held.
        first.Dispose();
        Game(fx).Dispose();
    }

    [Fact]
    public void The_program_on_a_folder_another_game_holds_says_so_in_one_line_and_exits_1()
    {
        var dir = ProgramRunner.TempDir();
        // The test plays the other game by holding the lock for the length of this block, so the
        // run inside it meets a folder in use.
        using (DataFolderLock.Take(dir))
        {
            var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", dir, "--scene", "CastleTutorial", "--frames", "5" });
            Assert.Equal(1, r.ExitCode);
            // Exactly one line of the error output may match. Splitting first makes a message
            // repeated on a second line fail the test.
            Assert.Single(r.Stderr.Trim().Split('\n'), l => l.Contains("Gatewatch is already running with the data folder " + dir));
            // The refused run must stop before its first save, so no character file may appear.
            Assert.False(File.Exists(Path.Combine(dir, CharacterFile.FileName)));
        }
        // Let go with the process that held it.
        Assert.Equal(0, ProgramRunner.Run(new[] { "--headless", "--data-dir", dir, "--scene", "CastleTutorial", "--frames", "5" }).ExitCode);
    }

    /// <summary>
    /// Both cases put an ordinary file where a folder is needed, which fails whatever rights the
    /// test runs with. The file must still hold its one letter afterwards, so the start may not
    /// clear the way by replacing it.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("inside-a-file")]
    public void A_data_folder_that_cannot_be_written_stops_the_start_with_exit_4(string what)
    {
        var dir = ProgramRunner.TempDir();
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        // In the first case the data path is the file itself. In the second it lies below the
        // file, so the folder cannot even be created.
        var data = what == "file" ? file : Path.Combine(file, "data");
        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", data, "--frames", "5" });
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("nothing can be saved in the data folder", r.Stderr);
        Assert.Equal("x", File.ReadAllText(file));
    }
}

/// <summary>A save that fails is seen: on screen until a save works again, and in the exit code.</summary>
public class FailedSaveTests
{
    /// <summary>
    /// Follows one status object through working, failing and working again, so the message must
    /// clear by itself once a save succeeds.
    /// </summary>
    [Fact]
    public void A_failed_save_is_shown_until_a_save_works_again()
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string>(SaveScenes.CastleAndCity));
        h.Step();
        var status = h.Engine.Slot<SaveStatus>();
        Assert.False(status.Failing);

        // A folder cannot be created over a file of the same name, so the file goes first.
        // File.Delete accepts a file that is not there.
        File.Delete(fx.SavePath);
        Directory.CreateDirectory(fx.SavePath);
        h.Engine.LoadScene("City");
        h.Step(2);
        Assert.True(status.Failing);
        Assert.Equal("Progress is not being saved: a folder is in the save file's place", status.Line);
        Assert.Contains(h.TraceLines, l => l.Contains("save-failed"));

        // Without the recursive flag this throws on a folder with content, so it also proves that
        // the failed save left nothing inside.
        Directory.Delete(fx.SavePath);
        h.Engine.LoadScene("Castle");
        h.Step(2);
        Assert.False(status.Failing);
        Assert.Equal("", status.Line);
        Assert.NotNull(CharacterFile.Load(fx.SavePath));
    }

    /// <summary>
    /// The folder is in the way before the program starts and stays there, so no later save can
    /// succeed and clear the failure before the exit code is chosen.
    /// </summary>
    [Fact]
    public void A_run_whose_last_save_failed_exits_4_and_says_why()
    {
        var dir = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, CharacterFile.FileName));
        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", dir, "--scene", "CastleTutorial", "--frames", "5" });
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("the last save failed (a folder is in the save file's place)", r.Stderr);
    }

    /// <summary>
    /// The backup has to be made before the save is replaced. In the other order a failure here
    /// would leave 20 in the file and the record of 10 nowhere.
    /// </summary>
    [Fact]
    public void A_backup_that_cannot_be_kept_stops_the_save_and_the_old_file_stays()
    {
        using var fx = new GameFixture();
        Assert.True(CharacterFile.Save(new CharacterData { money = 10 }, fx.SavePath));
        // Where the backup would go, something that cannot be replaced by a file.
        Directory.CreateDirectory(CharacterFile.BackupPath(fx.SavePath));
        // A file inside makes the folder non-empty, so a plain folder delete could not clear the
        // way either.
        File.WriteAllText(Path.Combine(CharacterFile.BackupPath(fx.SavePath), "in-the-way"), "");
        // SaveOrWhy hands back the reason as text instead of throwing, and that text must name the
        // backup as the part that failed.
        var why = CharacterFile.SaveOrWhy(new CharacterData { money = 20 }, fx.SavePath);
        Assert.NotNull(why);
        Assert.Contains("backup", why);
        Assert.Equal(10f, CharacterFile.Load(fx.SavePath)!.money);
    }
}

/// <summary>Every member loaded other than as written is told, and the backup keeps the last clean record.</summary>
public class SaveCorrectionTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The members agree with one another, and the deletion cases depend on it: level 7 means six
    /// level-ups, and three spent on health leave three for strength. Changing one number here
    /// means working out the expected values below again.
    /// </summary>
    private static readonly CharacterData Played = new()
    {
        // Six level-ups: three for health, three for strength.
        money = 640, maxHealth = 130, experience = 2000, requiredExperience = 2719, strength = 9, currentLevel = 7, actualLevel = 7,
        currentWeapon = 4, weaponsOwned = { [4] = true }, levelCastleComplete = true, levelsComplete = { [0] = true },
    };

    /// <summary>
    /// Gives the JSON of Played with one member changed, or taken out when value is null. A name
    /// that is not in the text changes nothing and raises no error, so a misspelt member would go
    /// unnoticed here.
    /// </summary>
    private static string With(string member, string? value)
    {
        var text = CharacterFile.ToJson(Played);
        // The value runs to the next comma or closing brace, which is enough because the record is
        // flat and none of its values contains either.
        var pattern = "\"" + member + "\":[^,}]*";
        // Deleting takes the comma after the member along. The last member has none, so the comma
        // before it is left against the brace and the outer replacement removes it. When a value
        // is put in, dollar signs are doubled because a regex replacement would read them as group
        // references.
        return value is null
            ? Regex.Replace(Regex.Replace(text, pattern + ",?", ""), ",}", "}")
            : Regex.Replace(text, pattern, "\"" + member + "\":" + value.Replace("$", "$$"));
    }

    /// <summary>
    /// Each row gives a member, the text put in its place, what the trace must quote and what is
    /// then played. No backup is set up, so a missing value comes from the rest of the record or a
    /// default: strength returns as 9, but money of 640 becomes 100 and experience of 2000 becomes
    /// 1219. The last row writes money twice, so the trace ends in "money 640|5 5", with both
    /// values quoted and the later one played.
    /// </summary>
    [Theory]
    // Deleted members get a value that fits the rest.
    [InlineData("requiredExperience", null, "missing", "2719")]
    [InlineData("actualLevel", null, "missing", "7")]
    [InlineData("currentLevel", null, "missing", "7")]
    [InlineData("experience", null, "missing", "1219")]
    [InlineData("maxHealth", null, "missing", "130")]
    [InlineData("strength", null, "missing", "9")]
    [InlineData("levelCastleComplete", null, "missing", "true")]
    [InlineData("money", null, "missing", "100")]
    // Numbers the type cannot hold are brought to the nearest sane value.
    [InlineData("experience", "3e9", "3e9", "1000000000")]
    [InlineData("experience", "12345678901234567890", "12345678901234567890", "1000000000")]
    [InlineData("maxHealth", "150.5", "150.5", "150")]
    [InlineData("money", "1e39", "1e39", "10000000")]
    [InlineData("money", "-1e39", "-1e39", "-10000000")]
    [InlineData("strength", "\"12\"", "\"12\"", "12")]
    [InlineData("weapon4Owned", "1", "1", "true")]
    // Values of no use, and a member given twice.
    [InlineData("strength", "true", "true", "9")]
    [InlineData("level1Complete", "\"won\"", "\"won\"", "false")]
    [InlineData("money", "null", "null", "100")]
    [InlineData("money", "640,\"money\":5", "640|5", "5")]
    public void A_member_not_read_as_written_is_traced_with_what_was_there_and_what_is_played(string member, string? value, string was, string now)
    {
        using var fx = new GameFixture();
        fx.WriteSave(With(member, value));
        var h = fx.Host(new Dictionary<string, string>(SaveScenes.CastleAndCity));
        h.Step();
        // Exactly one correction may be traced, so mending one member must not disturb or report
        // another.
        Assert.EndsWith($" save-corrected {member} {was} {now}", Assert.Single(h.TraceLines, l => l.Contains(" save-corrected ")));
    }

    /// <summary>
    /// 130.0 and 1.3E2 are both exactly 130, so nothing is lost in reading them and nothing may be
    /// told. The row with 150.5 above is the contrast: there the fraction is lost, so it is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("130.0")]
    [InlineData("1.3E2")]
    [InlineData("130")]
    public void A_whole_number_in_another_spelling_is_read_as_written(string maxHealth)
    {
        var corrections = new List<Correction>();
        using var fx = new GameFixture();
        fx.WriteSave(With("maxHealth", maxHealth));
        Assert.Equal(130, CharacterFile.Load(fx.SavePath, corrections)!.maxHealth);
        Assert.Empty(corrections);
    }

    /// <summary>
    /// Two rules meet here: a lost member is taken from the backup, and the record mended that way
    /// must not then replace the backup it was mended from.
    /// </summary>
    [Fact]
    public void A_record_that_needed_a_correction_never_becomes_the_backup_and_a_lost_member_comes_from_the_backup()
    {
        using var fx = new GameFixture();
        var backup = CharacterFile.BackupPath(fx.SavePath);
        var clean = CharacterFile.ToJson(Played);
        File.WriteAllText(backup, clean);
        // With level1Complete still true the castle could be worked out from the record alone, as
        // the deletion row above shows. Setting it to false leaves the backup as the only source
        // of true.
        var damaged = With("levelCastleComplete", null).Replace("\"level1Complete\":true", "\"level1Complete\":false");
        fx.WriteSave(damaged);

        var h = fx.Host(new Dictionary<string, string>(SaveScenes.CastleAndCity));
        h.Step();
        Assert.True(h.Engine.FindObjectOfType<LevelComplete>()!.levelCastleComplete);
        Assert.Contains(h.TraceLines, l => l.EndsWith("save-corrected levelCastleComplete missing true"));
        // The file as it was is kept, and the save after it leaves the backup alone.
        Assert.Contains(Directory.GetFiles(fx.DataDir, CharacterFile.FileName + CharacterFile.DamagedSuffix + "*"), f => File.ReadAllText(f) == damaged);
        // A new amount makes the coming save differ from both files, so the last check can tell
        // that it really was written.
        h.Engine.FindObjectOfType<MoneyManager>()!.money = 700;
        h.Engine.LoadScene("City");
        h.Step(2);
        // The mended record was replaced by this save, yet the backup must still be the clean
        // text, character for character.
        Assert.Equal(clean, File.ReadAllText(backup));
        Assert.Equal(700f, CharacterFile.Load(fx.SavePath)!.money);
    }

    /// <summary>
    /// Damages a good save a thousand times and sorts each loaded member into one of three: told,
    /// equal to what the file plainly says, or changed silently. The last must stay at zero.
    /// </summary>
    [Fact]
    public void Mutated_saves_never_lose_a_value_without_a_word()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatewatch-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = CharacterFile.PathIn(dir);
            var seed = CharacterFile.ToJson(Played);
            // The fixed seed makes a failing run repeatable. Adding or moving a call on r changes
            // each mutation after it.
            var r = new Random(34);
            string[] pieces = { "-", "9", "0", "1e", "99999999999", ".0", "E2", "\"", "null", "true", "false", "\"x\"", ",", " ", "130.0", "1E2" };
            int loaded = 0, silent = 0, told = 0;
            var lost = new List<string>();
            const int N = 1000;
            for (int i = 0; i < N; i++)
            {
                var text = new System.Text.StringBuilder(seed);
                // One to three mutations for each save, as the upper bound of Next is exclusive.
                // The members are matched anew each time because the previous mutation has shifted
                // the positions.
                for (int k = r.Next(1, 4); k > 0; k--)
                {
                    // Mutations inside the members' values and names, where a value can be lost.
                    var members = Regex.Matches(text.ToString(), "\"[A-Za-z0-9]+\":[^,}]*");
                    var m = members[r.Next(members.Count)];
                    switch (r.Next(5))
                    {
                        // The comma after the member goes too, unless only the closing brace
                        // follows. Removing the last member therefore leaves a comma before the
                        // brace.
                        case 0: text.Remove(m.Index, m.Length + (m.Index + m.Length < text.Length - 1 ? 1 : 0)); break;
                        case 1: text.Insert(m.Index + m.Length, pieces[r.Next(pieces.Length)]); break;
                        // The offset can fall in the name as well as in the value, so this can
                        // also turn a known member into an unknown one.
                        case 2: text.Insert(m.Index + r.Next(m.Length), pieces[r.Next(pieces.Length)]); break;
                        case 3:
                            // Names hold only letters and digits, so the first colon ends the
                            // name. What follows it is swapped whole.
                            int colon = m.Value.IndexOf(':');
                            text.Remove(m.Index + colon + 1, m.Length - colon - 1).Insert(m.Index + colon + 1, pieces[r.Next(pieces.Length)]);
                            break;
                        // Writes the member a second time, for example
                        // "strength":9,"strength":1E2, to test that a duplicate is told.
                        default: text.Insert(m.Index + m.Length, "," + m.Value[..(m.Value.IndexOf(':') + 1)] + pieces[r.Next(pieces.Length)]); break;
                    }
                }
                File.WriteAllText(path, text.ToString());
                var notes = new List<SaveNote>();
                var d = CharacterFile.LoadForPlay(path, notes);
                // A text refused as a whole is not a silent loss. No backup is ever put in this
                // folder, so a record that does load came from the text just written.
                if (d is null) continue;
                loaded++;
                // A second, independent parse of the same text. It throws on malformed JSON, so
                // the test also fails if the loader accepts a text that is not JSON.
                using var doc = System.Text.Json.JsonDocument.Parse(text.ToString());
                foreach (var member in CharacterData.Members)
                {
                    // The space after the name keeps one member from matching another whose name
                    // merely begins the same way.
                    bool toldOf = notes.Exists(n => n.Event == "save-corrected" && n.Detail.StartsWith(member.Name + " ", StringComparison.Ordinal));
                    // What the file plainly says, where it says one thing of the member's own kind.
                    bool plain = Says(doc.RootElement, member, out var says);
                    if (toldOf) { told++; continue; }
                    // Equals compares boxed values, so type counts as well as number. Says must
                    // return a float for gold and an int for counts, or equal amounts would look
                    // different.
                    if (plain && Equals(member.Value(d), says)) continue;
                    // Also reached when the file says nothing plain about the member, such as a
                    // missing or doubled one, and no note mentions it.
                    silent++;
                    if (lost.Count < 5) lost.Add($"{member.Name}: {text}");
                }
            }
            output.WriteLine($"mutated saves: {N}, loaded {loaded}, values changed and told {told}, changed silently {silent}");
            // Guards the test itself: if fewer than 250 of the 1000 texts loaded, or hardly any
            // value was told, zero silent losses would prove little.
            Assert.InRange(loaded, N / 4, N);
            Assert.True(told > 100, $"only {told} changed values");
            Assert.True(silent == 0, "values lost without a word:\n" + string.Join("\n", lost));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The member's value as the file plainly gives it: once, and of its own kind, exactly.</summary>
    private static bool Says(System.Text.Json.JsonElement root, RecordMember member, out object? value)
    {
        value = null;
        int count = 0;
        System.Text.Json.JsonElement v = default;
        // Walking over the properties shows duplicates, which a lookup by name would hide by
        // returning one of them.
        foreach (var p in root.EnumerateObject())
            if (p.Name == member.Name) { count++; v = p.Value; }
        // Missing and doubled members have no plain value. The caller then requires a note about
        // them.
        if (count != 1) return false;
        switch (member)
        {
            case FlagMember when v.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False:
                value = v.GetBoolean();
                return true;
            // A number too large for a float, such as 1e39, turns infinite in the cast and so does
            // not count as plainly said.
            case GoldMember when v.ValueKind == System.Text.Json.JsonValueKind.Number && float.IsFinite((float)v.GetDouble()):
                value = (float)v.GetDouble();
                return true;
            // Accepts any spelling of a whole number that fits an int: 1.3E2 counts as 130, while
            // 130.5 and 99999999999 do not.
            case CountMember when v.ValueKind == System.Text.Json.JsonValueKind.Number
                && double.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n == Math.Truncate(n) && n >= int.MinValue && n <= int.MaxValue:
                value = (int)n;
                return true;
        }
        return false;
    }
}

/// <summary>A link where the save should be that leads nowhere is a damaged save, not a first run.</summary>
public class LinkedSaveTests
{
    /// <summary>
    /// Both cases leave a directory entry whose target cannot be opened. The game must not take
    /// that for a missing save, because a first run would ignore the backup and write a new record.
    /// </summary>
    [Theory]
    [InlineData("dangling")]
    [InlineData("loop")]
    public void A_link_that_leads_nowhere_loads_the_backup_says_so_and_is_never_written_through_or_over(string kind)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new GameFixture();
        var backup = CharacterFile.BackupPath(fx.SavePath);
        var good = CharacterFile.ToJson(new CharacterData { money = 640, levelCastleComplete = true });
        File.WriteAllText(backup, good);
        // The folder "sync" is never created, so the link points at a path that does not exist.
        var target = Path.Combine(fx.DataDir, "sync", "CharacterData.txt");
        if (kind == "dangling") File.CreateSymbolicLink(fx.SavePath, target);
        else
        {
            // Two links that name each other, so following either one never reaches a file.
            File.CreateSymbolicLink(fx.SavePath, fx.SavePath + ".other");
            File.CreateSymbolicLink(fx.SavePath + ".other", fx.SavePath);
        }

        var h = fx.Host(new Dictionary<string, string>(SaveScenes.CastleAndCity));
        h.Step();
        Assert.Equal(640f, h.Engine.FindObjectOfType<MoneyManager>()!.money);
        Assert.Contains(h.TraceLines, l => l.Contains("save-rejected") && l.Contains("link"));
        Assert.Contains(h.TraceLines, l => l.Contains("save-backup"));
        // The status has to fail as early as the first step, so the player learns of it before
        // progress is made.
        Assert.True(h.Engine.Slot<SaveStatus>().Failing);
        Assert.Contains("link", h.Engine.Slot<SaveStatus>().Line);

        // A scene change and a quit both give the game occasion to save, and neither may touch the
        // link, its target or the backup.
        h.Engine.LoadScene("City");
        h.Step(2);
        h.Quit();
        // LinkTarget reads the link itself, so it works without a target. It would be null if a
        // save had put a file in the link's place.
        Assert.NotNull(new FileInfo(fx.SavePath).LinkTarget);
        Assert.False(File.Exists(target));
        Assert.Equal(good, File.ReadAllText(backup));
    }
}

/// <summary>Forgetting the recruit leaves nothing that could bring the recruit back.</summary>
public class ForgetTests
{
    /// <summary>
    /// The two saves leave 950 in the file and 900 in the backup, so the amount shows which record
    /// turns up later.
    /// </summary>
    [Fact]
    public void Forgetting_retires_the_backup_so_a_later_damaged_save_starts_a_new_recruit()
    {
        using var fx = new GameFixture();
        Assert.True(CharacterFile.Save(new CharacterData { money = 900, levelCastleComplete = true }, fx.SavePath));
        Assert.True(CharacterFile.Save(new CharacterData { money = 950, levelCastleComplete = true }, fx.SavePath));
        var h = fx.Host(new Dictionary<string, string>
        {
            ["Title"] = "objects:\n  - name: Title Save\n    components: [TitleDeleteSave]\n",
        });
        h.Get<TitleDeleteSave>("Title Save").DeleteData();
        Assert.False(File.Exists(CharacterFile.BackupPath(fx.SavePath)));
        // Forgetting sets the current save aside under another name, and the 950 in it shows that
        // the file kept is the save and not the backup.
        var kept = Assert.Single(Directory.GetFiles(fx.DataDir, CharacterFile.FileName + CharacterFile.ForgottenSuffix + "*"));
        Assert.Equal(950f, CharacterFile.Load(kept)!.money);

        File.WriteAllText(fx.SavePath, "scribbled");
        // Null means a new recruit. A backup still in its place would have brought back the 900.
        Assert.Null(CharacterFile.LoadForPlay(fx.SavePath, new List<SaveNote>()));
    }
}

/// <summary>What killed runs leave behind is cleared at the next start, and nothing a live game uses.</summary>
public class LeftBehindTests
{
    /// <summary>
    /// Sets three folders side by side: a lock file nobody holds, a lock that is held, and no lock
    /// file at all. Only the first may go, since nothing shows that a folder without a lock was
    /// left by a run.
    /// </summary>
    [Fact]
    public void Temporary_folders_of_killed_runs_go_and_a_live_runs_folder_and_folders_without_a_lock_stay()
    {
        var parent = ProgramRunner.TempDir();
        string Made(string name, bool lockFile)
        {
            var d = Path.Combine(parent, "run-" + name);
            Directory.CreateDirectory(d);
            if (lockFile)
            {
                File.WriteAllText(Path.Combine(d, DataFolderLock.FileName), "1\n");
                // Backdated by five minutes, so that a fresh lock file cannot be the reason a
                // folder is spared.
                File.SetLastWriteTimeUtc(Path.Combine(d, DataFolderLock.FileName), DateTime.UtcNow.AddMinutes(-5));
            }
            return d;
        }
        var killed = Made("killed", true);
        var live = Made("live", true);
        var unlocked = Made("unknown", false);
        using var held = DataFolderLock.Take(live);
        // Set back again in case taking the lock renewed the time. The live folder then differs
        // from the killed one only in that its lock is held.
        File.SetLastWriteTimeUtc(Path.Combine(live, DataFolderLock.FileName), DateTime.UtcNow.AddMinutes(-5));
        Assert.Equal(1, DataFolderLock.RemoveAbandoned(parent, "run-"));
        Assert.False(Directory.Exists(killed));
        Assert.True(Directory.Exists(live) && Directory.Exists(unlocked));
    }

    /// <summary>
    /// The number after the file name is the process that made the temporary. The two with 999999
    /// belong to another process, while TempPathFor puts this process's own number in the third.
    /// </summary>
    [Fact]
    public void Temporary_files_of_interrupted_saves_are_removed_but_this_games_own_are_not()
    {
        using var fx = new GameFixture();
        var stale = Path.Combine(fx.DataDir, "." + CharacterFile.FileName + ".999999-4.tmp");
        var staleBackup = Path.Combine(fx.DataDir, "." + CharacterFile.FileName + ".backup.999999-5.tmp");
        var own = CharacterFile.TempPathFor(fx.SavePath);
        foreach (var f in new[] { stale, staleBackup, own }) File.WriteAllText(f, "half a record");
        fx.WriteSave("{}");
        Assert.Equal(2, CharacterFile.RemoveStaleTemporaries(fx.DataDir));
        // Directory listings come in no promised order, so the names are sorted. In ordinal order
        // the leading dot comes before letters, which puts the temporary first.
        Assert.Equal(new[] { Path.GetFileName(own), CharacterFile.FileName }, Directory.GetFiles(fx.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
