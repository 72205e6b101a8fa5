/*
 * Checks the timetable of SpawnEnemies: when members of a wave appear, when the countdown displays
 * show, and how clearing a wave shortens the wait. Scene builds a level with one to four members
 * in the first wave, and Timeline steps it frame by frame and turns changes of visibility into
 * short entries such as "+B1 41". The full countdown lasts 32 s from the last member's appearance.
 * A check every 2 s looks whether the wave is gone and, if so, brings the next wave 4 s later. The
 * castle tests cover the exception, where the first wave waits for a call to Tutorial.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class WaveDirectorTests
{
    /// <summary>
    /// With displays set to false the five display entries are left out. The breaks inside that
    /// inserted string carry ten spaces by hand, because the raw literal strips its own indent but
    /// not that of inserted text.
    /// </summary>
    private static string Scene(string wave1, string wave2 = "[\"/W/B1\"]", string wave3 = "[\"/W/C1\"]", bool displays = true, string level = "level1: true") => $$"""
        objects:
          - name: Level
            components: [{ LevelCurrent: { {{level}} } }]
          - name: Music
            components: [MusicController]
          - name: W
            components:
              - SpawnEnemies:
                  wave1: {{wave1}}
                  wave2: {{wave2}}
                  wave3: {{wave3}}
                  wave4: ["/W/D1"]
                  wave5: ["/W/Boss"]
                  wave1Timer: 3
                  wave2Timer: 3
                  wave3Timer: 1
                  wave4Timer: 1
                  wave5Timer: 1
                  {{(displays ? "thirty: \"/Shows/Thirty\"\n          ten: \"/Shows/Ten\"\n          three: \"/Shows/Three\"\n          two: \"/Shows/Two\"\n          one: \"/Shows/One\"" : "")}}
            children:
              - { name: A1 }
              - { name: A2 }
              - { name: A3 }
              - { name: A4 }
              - { name: B1 }
              - { name: C1 }
              - { name: D1 }
              - { name: Boss }
          - name: Shows
            children:
              - { name: Thirty }
              - { name: Ten }
              - { name: Three }
              - { name: Two }
              - { name: One }
        """;

    private const string FourMembers = "[\"/W/A1\", \"/W/A2\", \"/W/A3\", \"/W/A4\"]";

    /// <summary>Runs the level and notes, in whole seconds after the director started, when each object was shown and hidden.</summary>
    private static List<string> Timeline(HeadlessHost h, double seconds, Action<double>? each = null)
    {
        var names = new[] { "A1", "A2", "A3", "A4", "B1", "C1", "D1", "Boss", "Thirty", "Ten", "Three", "Two", "One" };
        // Keeps the objects themselves, so one that is destroyed later can still be asked whether
        // it exists.
        var objs = names.ToDictionary(n => n, n => h.Engine.AllObjects.First(o => o.name == n));
        // The state before the first frame. Objects are visible then, so the director's hiding of
        // them at the start is noted as entries at 0.
        var was = names.ToDictionary(n => n, n => objs[n].Exists() && objs[n].activeSelf);
        var events = new List<string>();
        double start = -1;
        for (int f = 0; f < seconds * 60; f++)
        {
            h.Step();
            // Time zero is the end of the first frame, when the director has started; -1 marks
            // that it has not been set yet.
            if (start < 0) start = h.Engine.Time.PreciseTime;
            double t = h.Engine.Time.PreciseTime - start;
            // Runs after the frame and before the comparison, so what the callback destroys is
            // noted at that same moment and the director meets it on the next frame.
            each?.Invoke(t);
            foreach (var n in names)
            {
                bool now = objs[n].Exists() && objs[n].activeSelf;
                // Rounds to tenths and drops a zero, so 11.02 becomes "11" and 20.5 stays "20.5".
                // Two changes in one frame are listed in the order of names, which is why "-Three
                // 39" comes before "+Two 39".
                if (now != was[n]) events.Add($"{(now ? "+" : "-")}{n} {Math.Round(t, 1):0.#}");
                was[n] = now;
            }
        }
        return events;
    }

    [Fact]
    public void Worked_example_four_members_three_seconds_apart_and_the_full_countdown()
    {
        var h = TestGame.Host(Scene(FourMembers));
        var e = Timeline(h, 42);
        // Everything is hidden when the director starts and the first member comes at once; then:
        Assert.True(h.Engine.AllObjects.First(o => o.name == "A1").activeSelf);
        // Members come at 0, 3, 6 and 9, so the countdown starts at 9: Thirty at 9 + 2, Ten at 9 +
        // 22, Three at 9 + 29 and the next wave at 9 + 32 = 41. The filter drops the hiding at
        // time 0. A1 is hidden and shown again within the first frame, so it has no entry and is
        // checked separately above.
        Assert.Equal(new[]
        {
            "+A2 3", "+A3 6", "+A4 9", "+Thirty 11", "-Thirty 13", "+Ten 31", "-Ten 33",
            "+Three 38", "-Three 39", "+Two 39", "-Two 40", "+One 40", "+B1 41", "-One 41",
        }, e.Where(x => x.StartsWith('+') || !x.EndsWith(" 0")));
    }

    [Fact]
    public void The_last_member_destroyed_at_20_5_brings_the_short_countdown_and_wave_2_at_25()
    {
        var h = TestGame.Host(Scene(FourMembers));
        bool killed = false;
        var e = Timeline(h, 26, t =>
        {
            // The countdown began at 9, so checks fall on 19 and 21. A wave gone at 20.5 is
            // noticed at 21, and Three, Two, One and wave 2 follow at 22, 23, 24 and 25.
            if (t >= 20.5 && !killed)
            {
                killed = true;
                foreach (var n in new[] { "A1", "A2", "A3", "A4" }) h.Engine.DestroyImmediate(h.Engine.AllObjects.First(o => o.name == n));
            }
        });
        Assert.Contains("+Three 22", e);
        Assert.Contains("+Two 23", e);
        Assert.Contains("+One 24", e);
        Assert.Contains("+B1 25", e);
        Assert.Contains(h.TraceLines, l => l.EndsWith("wave-cleared 1"));
    }

    [Fact]
    public void A_wave_cleared_as_ten_comes_up_hides_it_at_once()
    {
        var h = TestGame.Host(Scene("[\"/W/A1\"]"));
        bool killed = false;
        // Checks run 2, 4, … 22 s into the countdown; "ten" comes up at 22 as the check finds the wave gone.
        var e = Timeline(h, 27, t =>
        {
            if (t >= 21 && !killed) { killed = true; h.Engine.DestroyImmediate(h.Engine.AllObjects.First(o => o.name == "A1")); }
        });
        // Ten is shown and hidden again within one frame, and Timeline looks only between frames,
        // so no entry may appear.
        Assert.DoesNotContain(e, x => x.StartsWith("+Ten"));
        Assert.Contains("+Three 23", e);
        Assert.Contains("+B1 26", e);
    }

    [Fact]
    public void A_body_that_is_still_there_keeps_the_wave_uncleared()
    {
        var h = TestGame.Host(Scene("[\"/W/A1\"]"));
        var e = Timeline(h, 33);
        Assert.Contains("+B1 32", e); // only the full countdown moved the level on
        Assert.DoesNotContain(h.TraceLines, l => l.Contains("wave-cleared"));
    }

    [Fact]
    public void An_empty_third_list_ends_the_waves_without_boss_music()
    {
        var h = TestGame.Host(Scene("[\"/W/A1\"]", wave3: "[]"));
        // Waves 1 and 2 each take a full 32 s, so the empty third one is due at 64. Running to 100
        // goes past 96, when a fourth wave would have come.
        var e = Timeline(h, 100);
        Assert.Contains("+B1 32", e);
        Assert.DoesNotContain(e, x => x.StartsWith("+D1") || x.StartsWith("+Boss"));
        Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("music boss"));
        var d = h.Get<SpawnEnemies>("W");
        // Index 2 is the third wave: it was started, which shows the director got that far and
        // stopped there rather than earlier.
        Assert.True(d.waveStarted[2] && !d.waveSpawned[1] && !d.waveSpawned[2]);
    }

    [Fact]
    public void The_boss_song_is_asked_for_once_before_the_boss_appears_and_no_countdown_follows()
    {
        var h = TestGame.Host(Scene("[\"/W/A1\"]"));
        // With one member in each wave the boss is due at 4 * 32 = 128. Twelve seconds more would
        // be enough for Thirty to show at 130 if another countdown had begun.
        var e = Timeline(h, 140);
        var trace = h.TraceLines.ToList();
        var bossAt = trace.FindIndex(l => l.EndsWith("wave 5"));
        Assert.Single(h.TraceLines, l => l.EndsWith("music boss"));
        // The two searches match different lines, so this means that the music comes first. If
        // "wave 5" were missing, bossAt would be -1 and the comparison would fail.
        Assert.True(trace.FindIndex(l => l.EndsWith("music boss")) < bossAt + 1);
        int boss = e.FindIndex(x => x.StartsWith("+Boss"));
        Assert.True(boss > 0);
        Assert.DoesNotContain(e.Skip(boss), x => x.StartsWith("+Thirty") || x.StartsWith("+Three"));
    }

    [Fact]
    public void Missing_displays_do_not_disturb_the_timing()
    {
        var h = TestGame.Host(Scene(FourMembers, displays: false));
        var e = Timeline(h, 42);
        Assert.Contains("+B1 41", e);
    }

    [Fact]
    public void Displays_are_taken_from_the_holder_one_a_frame()
    {
        var scene = Scene(FourMembers, displays: false) + "\n" + """
              - name: Holder
                components: [{ StoreWaveText: { thirty: "/Shows/Thirty", ten: "/Shows/Ten", three: "/Shows/Three", two: "/Shows/Two", one: "/Shows/One" } }]
            """;
        var h = TestGame.Host(scene);
        // Five displays at one a frame need five frames. One is the last in the holder's list, so
        // finding it set below shows that the director got through them.
        h.Step(6);
        var d = h.Get<SpawnEnemies>("W");
        Assert.Same(h.Engine.AllObjects.First(o => o.name == "One"), d.one);
        Assert.All(new[] { "Thirty", "Ten", "Three", "Two", "One" }, n => Assert.False(h.Engine.AllObjects.First(o => o.name == n).activeSelf));
    }

    [Fact]
    public void In_the_castle_the_tutorial_wave_starts_once_however_often_it_is_called()
    {
        var scene = Scene(FourMembers, level: "levelCastle: true") + "\n" + """
              - template: GameManager
              - name: Guide
                components: [TutorialFlag]
            """;
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string> { ["A"] = scene });
        // Three frames pass without a call to Tutorial, and the first member must still be hidden:
        // in the castle the wave does not start by itself.
        h.Step(3);
        Assert.False(h.Obj("W").transform.Find("A1")!.gameObject.activeSelf);
        var d = h.Get<SpawnEnemies>("W");
        Assert.True(d.tutorialGo);
        d.Tutorial();
        d.Tutorial();
        h.Step();
        Assert.Single(h.TraceLines, l => l.EndsWith("wave 1"));
        Assert.True(h.Obj("A1").activeSelf);
    }

    [Fact]
    public void A_won_castle_never_starts_the_tutorial_wave()
    {
        var scene = Scene(FourMembers, level: "levelCastle: true") + "\n" + """
              - template: GameManager
              - name: Guide
                components: [TutorialFlag]
            """;
        using var fx = new GameFixture();
        // Apart from calling Tutorial once instead of twice, this stored win is what sets the test
        // apart from the one above, so it is the win that keeps the wave from starting.
        fx.WriteSave("{\"levelCastleComplete\":true}");
        var h = fx.Host(new Dictionary<string, string> { ["A"] = scene });
        h.Step(3);
        h.Get<SpawnEnemies>("W").Tutorial();
        h.Step();
        Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("wave 1"));
    }
}

/// <summary>Stands in for the castle guide: the tutorial runs.</summary>
public sealed class TutorialFlag : Behaviour, ITutorialProgress
{
    /// <summary>
    /// Scenes above name this class in their components lists, so renaming it means changing their
    /// text as well.
    /// </summary>
    public bool doingTutorial => true;
}
