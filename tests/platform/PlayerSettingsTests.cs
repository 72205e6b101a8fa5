/*
 * Exercises the settings file: full round trip, missing file, hand edits, damaged or oversized
 * files and random mutations. Tests that touch the disk make a ConfigFolder, hand its Dir to Save
 * or Load, and count the copies set aside from rejected files through Aside. Load returns the
 * settings with a message that is null when there is nothing to report, and Save likewise returns
 * null on success. FromJson works on text alone and adds what it finds wrong to the caller's list.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// A temporary settings folder for one test; the Guid in its name keeps tests that run side by side
/// apart. Disposing deletes it with everything in it.
/// </summary>
public sealed class ConfigFolder : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "gatewatch-config-" + Guid.NewGuid().ToString("N"));
    public ConfigFolder() => Directory.CreateDirectory(Dir);
    /// <summary>
    /// Within this class the name File means this path, not System.IO.File.
    /// </summary>
    public string File => PlayerSettings.PathIn(Dir);
    /// <summary>
    /// Reads the folder anew at each access, so a test can compare the count before and after a
    /// load.
    /// </summary>
    public string[] Aside => Directory.GetFiles(Dir, PlayerSettings.FileName + ".damaged-*");
    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing a test that has passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class PlayerSettingsTests
{
    [Fact]
    public void Every_setting_and_binding_comes_back_from_the_file_as_it_was_written()
    {
        using var cf = new ConfigFolder();
        var s = new PlayerSettings
        {
            MouseSensitivity = 0.37f, InvertLook = true, FieldOfView = 95, MasterVolume = 0.4f, MusicVolume = 0.1f, AmbienceVolume = 0.7f,
            EffectsVolume = 0f, Fullscreen = true, VSync = false, Msaa = 0, Hud = HudMode.AlwaysHealth,
        };
        // Three kinds of change: a first key replaced, an action left with no key, and a whole
        // list replaced. The empty list must come back empty and not as the default keys.
        s.Bindings.Rebind(InputAction.MoveForward, Key.I);
        s.Bindings.Set(InputAction.Record, Array.Empty<Key>());
        s.Bindings.Set(InputAction.Trigger, new[] { Key.Space, Key.GamepadA });
        Assert.Null(s.Save(cf.Dir));

        var (back, message) = PlayerSettings.Load(cf.Dir);
        Assert.Null(message);
        // Equal JSON covers whatever ToJson writes; the single values below also catch a setting
        // that it would leave out.
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.Equal(new[] { Key.I, Key.Up }, back.Bindings.KeysOf(InputAction.MoveForward));
        Assert.Empty(back.Bindings.KeysOf(InputAction.Record));
        Assert.Equal((0.37f, true, 95f, HudMode.AlwaysHealth, 0), (back.MouseSensitivity, back.InvertLook, back.FieldOfView, back.Hud, back.Msaa));
        Assert.Empty(cf.Aside);
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_word()
    {
        using var cf = new ConfigFolder();
        // Here the folder is missing too, not just the file, and Load must still not throw.
        var (s, message) = PlayerSettings.Load(Path.Combine(cf.Dir, "not-made-yet"));
        Assert.Null(message);
        Assert.Equal(new PlayerSettings().ToJson(), s.ToJson());
    }

    [Fact]
    public void A_hand_edit_with_comments_a_trailing_comma_and_some_values_left_out_is_read()
    {
        using var cf = new ConfigFolder();
        File.WriteAllText(cf.File, """
            {
              // turned down: the castle's bells are loud
              "music_volume": 0.25,
              "bindings": { "pause": ["P"], },
            }
            """);
        var (s, message) = PlayerSettings.Load(cf.Dir);
        Assert.Null(message);
        Assert.Equal(0.25f, s.MusicVolume);
        // A list in the file replaces the default keys of its action; actions it leaves out keep
        // theirs.
        Assert.Equal(new[] { Key.P }, s.Bindings.KeysOf(InputAction.Pause));
        Assert.Equal(new[] { Key.W, Key.Up }, s.Bindings.KeysOf(InputAction.MoveForward));
    }

    /// <summary>
    /// Each row pairs a file's text with a part of the message it must cause. All but the first two
    /// hold a valid music_volume of 0.5, which must survive the error beside it. A name given twice
    /// counts as wrong altogether: move_forward as F and then G leaves the default W and Up, so
    /// neither line wins.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "{ \"mouse_sensitivity\": 0.3, \"music_volume\": ", "not valid JSON" },
        { "[1, 2, 3]", "does not hold a JSON object" },
        { "{ \"mouse_sensitivity\": \"fast\", \"music_volume\": 0.5 }", "mouse_sensitivity must be a number" },
        { "{ \"field_of_view\": 400, \"music_volume\": 0.5 }", "field_of_view must be a number from 50 to 110" },
        { "{ \"msaa\": 8, \"music_volume\": 0.5 }", "msaa must be 0 or 4" },
        { "{ \"bindings\": { \"move_forward\": [\"Kee\"] }, \"music_volume\": 0.5 }", "\"Kee\" is not a key name" },
        { "{ \"bindings\": { \"fly\": [\"F\"] }, \"music_volume\": 0.5 }", "\"fly\" is not an action" },
        { "{ \"volume\": 1, \"music_volume\": 0.5 }", "\"volume\" is not a setting" },
        // A hand edit that added a line instead of changing one.
        { "{ \"vsync\": true, \"vsync\": false, \"music_volume\": 0.5 }", "vsync is given more than once" },
        { "{ \"field_of_view\": 90, \"field_of_view\": 80, \"field_of_view\": 90, \"music_volume\": 0.5 }", "field_of_view is given more than once" },
        { "{ \"bindings\": { \"move_forward\": [\"F\"], \"move_forward\": [\"G\"] }, \"music_volume\": 0.5 }", "bindings.move_forward is given more than once" },
        { "{ \"bindings\": { \"jump\": [] }, \"bindings\": { \"move_forward\": [\"G\"] }, \"music_volume\": 0.5 }", "bindings is given more than once" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_defaults_for_what_is_wrong_one_message_and_is_kept_aside(string text, string why)
    {
        using var cf = new ConfigFolder();
        File.WriteAllText(cf.File, text);

        var (s, message) = PlayerSettings.Load(cf.Dir);
        Assert.NotNull(message);
        Assert.Contains(why, message);
        Assert.Contains(cf.File, message);
        Assert.DoesNotContain('\n', message);
        // What was right stays; what was wrong is the default.
        var d = new PlayerSettings();
        Assert.Equal(d.MouseSensitivity, s.MouseSensitivity);
        Assert.Equal(d.FieldOfView, s.FieldOfView);
        Assert.Equal(d.Msaa, s.Msaa);
        Assert.Equal(new[] { Key.W, Key.Up }, s.Bindings.KeysOf(InputAction.MoveForward));
        // The file cut short and the array hold no usable value, so this check applies only to the
        // other rows.
        if (text.Contains("\"music_volume\": 0.5")) Assert.Equal(0.5f, s.MusicVolume);
        var aside = Assert.Single(cf.Aside);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(aside, message);

        // Loaded again, the same file is not copied a second time.
        Assert.Contains(aside, PlayerSettings.Load(cf.Dir).message);
        Assert.Single(cf.Aside);

        // The next save writes a good file over it; the copy aside stays.
        Assert.Null(s.Save(cf.Dir));
        Assert.Null(PlayerSettings.Load(cf.Dir).message);
        Assert.Single(cf.Aside);
    }

    [Fact]
    public void A_file_that_is_not_text_or_too_big_is_refused_whole()
    {
        using var cf = new ConfigFolder();
        // The byte 0xFF cannot occur in UTF-8, so the file fails before any JSON is read.
        File.WriteAllBytes(cf.File, new byte[] { 0xFF, 0xFE, 0x00, 0x7B });
        Assert.Contains("not UTF-8", PlayerSettings.Load(cf.Dir).message);
        // The padding alone is MaxFileBytes long, so the whole is over the limit. Spaces are legal
        // there in JSON, so only the size can be the reason for the refusal, and the 0.5 inside is
        // not used.
        File.WriteAllText(cf.File, "{\"music_volume\": 0.5" + new string(' ', PlayerSettings.MaxFileBytes) + "}");
        var (s, message) = PlayerSettings.Load(cf.Dir);
        Assert.Contains("larger than", message);
        Assert.Equal(1f, s.MusicVolume);
        // Started again and again on the same large file, the game keeps one copy of it.
        PlayerSettings.Load(cf.Dir);
        PlayerSettings.Load(cf.Dir);
        // One copy of the file that was not text and one of the large file, although the latter
        // was loaded three times.
        Assert.Equal(2, cf.Aside.Length);
    }

    [Fact]
    public void Three_hundred_mutated_settings_files_never_throw()
    {
        var seed = new PlayerSettings().ToJson();
        // A fixed seed gives the same 300 texts on each run of the same runtime, so a failure can
        // be repeated.
        var r = new Random(300);
        string[] pieces = { "\"vsync\": false,", "\"move_forward\": [\"W\"],", "\"bindings\": {},", "null", "[", "]", "{", "}", ",", "\"", "1e999", "-", "//", "/*", "\\u0000" };
        for (int i = 0; i < 300; i++)
        {
            var text = new System.Text.StringBuilder(seed);
            // The upper bound of Next is exclusive: one to three edits for each text.
            for (int k = r.Next(1, 4); k > 0; k--)
            {
                int at = r.Next(text.Length + 1);
                // About one edit in three removes up to seven characters, capped at what is left
                // of the text. At the very end there is nothing to remove, so a piece is appended
                // instead.
                if (r.Next(3) == 0 && at < text.Length) text.Remove(at, Math.Min(r.Next(1, 8), text.Length - at));
                else text.Insert(at, pieces[r.Next(pieces.Length)]);
            }
            var problems = new List<string>();
            // There is nothing to assert: an exception fails the test, and the problems found are
            // ignored.
            PlayerSettings.FromJson(text.ToString(), problems);
        }
    }
}
