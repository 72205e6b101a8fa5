/*
 * Lets the playthrough robot drive a headless host and judges each run by its outcome, its
 * milestones, the host's trace and the save file. The campaign test only reads the run held in
 * CampaignRun.Shared. The longer tests start their own host on the real content from a fresh or
 * prepared save, and the stuck cases use a small made-up scene. The command tests instead start
 * the program with arguments and read its exit code and printed lines. Milestones, problems and
 * trace lines are matched as text, so rewording one of them breaks tests here.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Gatewatch.Robot;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The playthrough robot: the whole campaign from the title, on the headset alone.</summary>
public class AutoplayTests
{
    /// <summary>
    /// Hands back a host that has started the scene but has not been run any further here; the
    /// caller runs it. The writer comes along so that a failed assertion can show what the robot
    /// reported.
    /// </summary>
    private static (HeadlessHost, Autoplay, StringWriter) Start(GameFixture fx, string scene)
    {
        var output = new StringWriter();
        var robot = new Autoplay(output);
        // Any engine error on the way fails the run.
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Driver = robot });
        h.Start(scene);
        return (h, robot, output);
    }

    private static void Play(HeadlessHost h, Autoplay robot, StringWriter output, double gameHours)
    {
        // The limit is counted in frames: at 1/60 s a frame, 2 game hours are 2 * 3600 * 60 =
        // 432,000 frames. A run that reaches it without a win fails on the outcome below.
        h.RunToQuit((long)(gameHours * 3600 / h.FrameTime));
        Assert.True(robot.Outcome == AutoplayOutcome.Won, $"{robot.Outcome}: {robot.Problem}\n{output}");
    }

    /// <summary>The campaign the balance curve reads too: in a test class of its own, so it runs beside the rest of the suite.</summary>
    public class WholeCampaign
    {
        [Fact]
        public void From_a_fresh_save_the_robot_wins_the_castle_and_all_six_cities_in_order()
        {
            // The balance tests read this same run, perhaps at the same moment, so nothing here
            // may step the host or change its state. The fixture has no using either, since the
            // run disposes of it when the process exits.
            var run = CampaignRun.Shared;
            var (fx, h, robot, output) = (run.Fixture, run.Host, run.Robot, run.Output);
            Assert.True(robot.Outcome == AutoplayOutcome.Won, $"{robot.Outcome}: {robot.Problem}\n{output}");
            var m = robot.Milestones;

            // The morning's seven tasks, then the castle, then the cities one after another.
            int Index(string prefix)
            {
                int i = m.ToList().FindIndex(s => s.StartsWith(prefix, StringComparison.Ordinal));
                // A missing milestone gives -1. For the first prefix that would still sort into
                // place and pass the order check, so it has to fail here.
                Assert.True(i >= 0, $"no \"{prefix}\" in\n{output}");
                return i;
            }
            // These 17 prefixes become the position of each one's first match in the milestones.
            // Matching by prefix lets a milestone carry more text, such as the task's name after
            // "stage 4 done".
            var order = new[] { "title: menu", "castle: arrived" }
                .Concat(Enumerable.Range(1, 7).Select(s => $"tutorial: stage {s} done"))
                .Append("castle won")
                .Concat(Enumerable.Range(1, 6).Select(n => $"CityLevel{n} won"))
                .Append("campaign won")
                .Select(Index).ToArray();
            // Sorting leaves the positions unchanged only if they already rise, so a milestone
            // reached too early shows up as a difference.
            Assert.Equal(order.OrderBy(i => i), order);

            // The tutorial wave and every city's five waves came; the robot never touched the game itself.
            Assert.Equal(7, h.TraceLines.Count(l => l.Contains(" level-complete ")));
            Assert.Contains(h.TraceLines, l => l.Contains(" teleport"));
            // However quickly it did its tasks, it heard every line of the morning; in the arena it
            // got its sword under some of the rubbish.
            foreach (var stage in TutorialGuide.Lines)
                foreach (var (line, _) in stage)
                    Assert.Contains(h.TraceLines, l => l.EndsWith(" say " + line, StringComparison.Ordinal));
            Assert.Contains(h.TraceLines, l => l.EndsWith(" trash 5", StringComparison.Ordinal));

            // The file holds the whole campaign: every completion, the gold and experience, the weapons bought.
            var saved = CharacterFile.Load(fx.SavePath)!;
            // The array counts from zero: levelsComplete[0] is CityLevel1 and levelsComplete[5] is
            // CityLevel6.
            Assert.True(saved.levelCastleComplete && saved.levelsComplete[0] && saved.levelsComplete[1] && saved.levelsComplete[2]
                && saved.levelsComplete[3] && saved.levelsComplete[4] && saved.levelsComplete[5], fx.ReadSave());
            // The money manager as it stood when the run ended. Comparing it exactly with the file
            // shows that the last gold and experience were saved too.
            var live = h.Engine.FindObjectOfType<MoneyManager>()!;
            Assert.Equal((live.money, live.experience), (saved.money, saved.experience));
            Assert.True(saved.experience > 4219, $"experience {saved.experience}");
            Assert.True(saved.money > 0, $"gold {saved.money}");
            // The third word of a purchase line is the weapon's number, the index into
            // weaponsOwned used below.
            var bought = h.TraceLines.Where(l => l.Contains(" purchase ")).Select(l => int.Parse(l.Split(' ')[2])).ToArray();
            Assert.True(bought.Length >= 3, string.Join("\n", m));
            // Holds slots 0 to 9, so a purchase with a higher number would fail on the index; a
            // longer weapon list needs its slots added here.
            var owned = new[] { saved.weaponsOwned[0], saved.weaponsOwned[1], saved.weaponsOwned[2], saved.weaponsOwned[3], saved.weaponsOwned[4],
                saved.weaponsOwned[5], saved.weaponsOwned[6], saved.weaponsOwned[7], saved.weaponsOwned[8], saved.weaponsOwned[9] };
            Assert.All(bought, w => Assert.True(owned[w], $"weapon {w} bought but not in the file"));
            Assert.True(saved.weaponsOwned[9]);
            // Weapon 9 must be owned at the end whether or not the trace shows it bought, so the
            // weapon in hand may be that one or the highest-numbered purchase.
            Assert.Contains(saved.currentWeapon, new[] { bought.Max(), 9 });

            // Every level-up was taken, each as health or strength.
            int choices = h.TraceLines.Count(l => l.Contains(" choice "));
            Assert.Equal(choices, m.Count(s => s.StartsWith("level up: ", StringComparison.Ordinal)));
            // A recruit starts with 100 health and 3 strength. Four health choices and three
            // strength choices, for example, must be saved as 140 and 9.
            Assert.Equal(100 + 10 * m.Count(s => s.StartsWith("level up: health", StringComparison.Ordinal)), saved.maxHealth);
            Assert.Equal(3 + 2 * m.Count(s => s.StartsWith("level up: strength", StringComparison.Ordinal)), saved.strength);
        }
    }

    /// <summary>A long run, beside the rest.</summary>
    public class FourthCity
    {
        [Fact]
        public void A_fresh_recruit_sent_to_the_fourth_city_falls_goes_to_the_stall_and_wins_in_the_end()
        {
            using var fx = new GameFixture();
            // With the castle and three cities already won, CityLevel4 is the next to fight.
            // Starting with no gold means that a purchase has to be paid for from what the robot
            // earns in this run.
            fx.WriteSave("{\"levelCastleComplete\":true,\"level1Complete\":true,\"level2Complete\":true,\"level3Complete\":true,\"money\":0}");
            var (h, robot, output) = Start(fx, "CastleTutorial");
            Play(h, robot, output, 2);
            var m = robot.Milestones;
            Assert.Contains("castle: won before", m);
            Assert.Contains("CityLevel3: won before", m);
            Assert.True(robot.Deaths > 0, output.ToString());
            // After a fall the robot starts again, or goes back for a better weapon when it can pay.
            Assert.True(h.TraceLines.Count(l => l.EndsWith(" scene CityLevel4")) > 1);
            Assert.Contains(m, s => s.StartsWith("shop: bought", StringComparison.Ordinal));
            var saved = CharacterFile.Load(fx.SavePath)!;
            Assert.True(saved.levelsComplete[3] && saved.levelsComplete[4] && saved.levelsComplete[5]);
        }
    }

    /// <summary>A long run, beside the rest.</summary>
    public class StruckDown
    {
        [Fact]
        public void Struck_down_in_the_middle_of_the_morning_the_robot_restarts_the_castle_and_plays_it_again()
        {
            using var fx = new GameFixture();
            var (h, robot, output) = Start(fx, "Title");
            h.RunUntil(() => robot.Milestones.Contains("tutorial: stage 4 done (Chop up the Dummies)"), 600);
            // Far more than a fresh recruit's 100 health, so one blow is enough. It goes straight
            // to the Health component, with no need for an enemy nearby.
            h.Obj("ZephPlayerController(Clone)").GetComponent<Health>()!.TakeDamage(1000);
            // Also stops when the robot gives up, so the next assertion can report its problem
            // instead of waiting out the 1200 s. Playing is the right outcome here, because the
            // cities still lie ahead.
            h.RunUntil(() => robot.Milestones.Any(m => m.StartsWith("castle won", StringComparison.Ordinal)) || robot.Outcome != AutoplayOutcome.Playing, 1200);
            Assert.True(robot.Outcome == AutoplayOutcome.Playing, $"{robot.Problem}\n{output}");
            var m = robot.Milestones;
            Assert.Contains(m, x => x.StartsWith("CastleTutorial: fell (death 1 here", StringComparison.Ordinal));
            Assert.Equal(1, robot.Deaths);
            // The castle came again from the start, and the guide's morning with it.
            Assert.Equal(2, h.TraceLines.Count(l => l.EndsWith(" scene CastleTutorial")));
            Assert.Equal(2, m.Count(x => x.StartsWith("tutorial: stage 1 done", StringComparison.Ordinal)));
            // Stage 7 is counted once because the first morning was cut short after stage 4.
            Assert.Equal(1, m.Count(x => x.StartsWith("tutorial: stage 7 done", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// The box is 6 high and centred at height 3, so its top is at 6 and the skeleton starts just
    /// above it. The parapets stand from 6 to 7 along the edges and keep it from walking off. The
    /// closing quotes set the margin, leaving two spaces before each list item; moving them shifts
    /// the YAML.
    /// </summary>
    private const string Tower = """
                  - name: Tower
                    position: [0, 3, 9]
                    components: [{ BoxCollider: { size: [4, 6, 4] } }]
                  - template: Skeleton
                    position: [0, 6.9, 9]
                  - { name: Parapet North, position: [0, 6.5, 10.9], components: [{ BoxCollider: { size: [4, 1, 0.2] } }] }
                  - { name: Parapet South, position: [0, 6.5, 7.1], components: [{ BoxCollider: { size: [4, 1, 0.2] } }] }
                  - { name: Parapet East, position: [1.9, 6.5, 9], components: [{ BoxCollider: { size: [0.2, 1, 4] } }] }
                  - { name: Parapet West, position: [-1.9, 6.5, 9], components: [{ BoxCollider: { size: [0.2, 1, 4] } }] }
                """;

    [Theory]
    // A skeleton on a tower nobody can climb.
    [InlineData(Tower, @"the fight went nowhere for 20 s: 1 undead standing, the nearest \d+\.\d m away at \(-?\d+\.\d, -?\d+\.\d\)$")]
    // A town the undead never come to.
    [InlineData("", @"no undead came for 20 s and the level is not won$")]
    public void A_fight_that_goes_nowhere_ends_as_stuck_saying_why(string extra, string why)
    {
        using var fx = new GameFixture();
        var scenes = new Dictionary<string, string>
        {
            ["CityLevel1"] = RigFixture.Yard(extra),
        };
        var output = new StringWriter();
        // The "20 s" in both expected messages and the lower time bound below come from this
        // patience, so change them together.
        var robot = new Autoplay(output, new AutoplaySettings { FightPatience = 20 });
        var h = new HeadlessHost(fx.Content(scenes), new HostOptions { DataDir = fx.DataDir, Driver = robot, KeepTrace = true });
        h.Start("CityLevel1");
        // 7200 frames, or 120 s at 60 frames a second, which leaves ample room for the robot to
        // quit by itself once its 20 s are up.
        h.RunToQuit(60 * 120);
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" died "));
        Assert.True(robot.Outcome == AutoplayOutcome.Stuck, $"{robot.Outcome}\n{output}");
        Assert.Equal(1, robot.ExitCode);
        // Each expected reason ends in $, so together with the ^ here the pattern has to cover the
        // whole problem text.
        Assert.Matches(@"^stuck in CityLevel1 \(the waves\): " + why, robot.Problem);
        Assert.InRange(h.Engine.Time.PreciseTime, 20, 23);
    }
}

/// <summary>The robot on the command line.</summary>
public class AutoplayCommandTests
{
    [Fact]
    public void The_last_city_won_ends_the_run_with_exit_0_and_a_line_per_milestone()
    {
        var data = ProgramRunner.TempDir();
        // Only the sixth city is left to win, and the 2000 gold covers the $600 warhammer before
        // any is earned, leaving the 1400 expected below.
        File.WriteAllText(Path.Combine(data, CharacterFile.FileName),
            "{\"levelCastleComplete\":true,\"level1Complete\":true,\"level2Complete\":true,\"level3Complete\":true,\"level4Complete\":true,\"level5Complete\":true,\"money\":2000,\"strength\":15,\"maxHealth\":150}");
        var r = ProgramRunner.Run(new[] { "--headless", "--autoplay", "--scene", "CastleTutorial", "--data-dir", data }, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Dropping empty entries matters for lines[^1]: the newline after the last message would
        // otherwise leave an empty string there.
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.StartsWith("autoplay ", l));
        Assert.Contains(lines, l => l.EndsWith(" shop: bought Flanged Warhammer for $600 (gold left 1400)"));
        Assert.Contains(lines, l => l.Contains(" CityLevel6 won "));
        Assert.EndsWith(" campaign won", lines[^1]);
        Assert.True(CharacterFile.Load(Path.Combine(data, CharacterFile.FileName))!.levelsComplete[5]);
    }

    [Fact]
    public void A_robot_that_cannot_go_on_says_where_and_why_and_exits_1()
    {
        // A title screen with nothing on it.
        var dir = ProgramRunner.TempDir();
        // The smallest content folder this case needs: a project naming one scene, and that scene
        // holding only a bare object, so the robot finds no menu to use.
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "project.yaml"), "scenes: [Title]\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "Title.yaml"), "objects:\n  - name: Ground\n");
        var r = ProgramRunner.Run(new[] { "--headless", "--autoplay", "--content", dir, "--data-dir", ProgramRunner.TempDir() });
        Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
        // The stamp is part of the check: the robot must give up at 15 s, naming the scene and the
        // step it was on.
        Assert.Matches(@"autoplay 0:00:15 stuck in Title \(title\): the title screen never came up", r.Stdout);
    }
}
