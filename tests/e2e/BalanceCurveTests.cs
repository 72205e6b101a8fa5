using Gatewatch.Desktop;
using Gatewatch.Platform;
using Gatewatch.Robot;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// How hard the game is meant to be, as the robot finds it playing under a person's limits
/// (its default settings). A change to the content that breaks one of these has moved the curve.
/// </summary>
internal static class Curve
{
    /// <summary>Tries the robot may need at any one level of the campaign, starting as a fresh recruit: a fall at most.</summary>
    public const int MostAttemptsAtALevel = 2;

    /// <summary>How many times the first city's game time the sixth takes at least: the campaign grows.</summary>
    public const double SixthCityAgainstTheFirst = 1.5;

    /// <summary>
    /// Tries a recruit with only the first sword and no levels gets at the sixth city; none may
    /// be a win. (It levels up as it falls, so the tries are capped rather than left to the robot.)
    /// </summary>
    public const int RecruitTriesAtTheSixthCity = 5;

    /// <summary>The least character level the robot has reached on arriving at the second city and each after it.</summary>
    public const int LeastLevelForTheLaterCities = 3;

    /// <summary>The robot's seed, the command line's default: the README's report is this run.</summary>
    public const int Seed = 12345;

    /// <summary>Game hours a run may take before the test gives up on it.</summary>
    public const double GameHours = 3;

    public const string FirstSword = "Recruit's Sword";
}

public class BalanceCurveTests
{
    private static (Autoplay Robot, PlayReport Report, StringWriter Output, HeadlessHost Host) Play(string scene, AutoplaySettings settings)
    {
        using var fx = new GameFixture();
        var output = new StringWriter();
        var report = new PlayReport(TestGame.RealContent().Campaign, RobotCharacter.Read);
        var robot = new Autoplay(output, settings) { Report = report };
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Driver = robot });
        h.Start(scene);
        h.RunToQuit((long)(Curve.GameHours * 3600 / h.FrameTime));
        report.End(null);
        return (robot, report, output, h);
    }

    /// <summary>The figures of a level, for a failure message.</summary>
    private static string Show(PlayReport report, StringWriter output) => ReportWriter.MarkdownTable(report) + "\n" + output;

    /// <summary>The one campaign run the robot's own tests read too, in a class of its own so it runs beside the rest.</summary>
    public class Campaign
    {
        [Fact]
        public void From_a_fresh_recruit_every_level_falls_in_few_tries_and_the_later_cities_are_met_with_a_bought_blade_and_levels()
        {
            var run = CampaignRun.Shared;
            var (robot, report, output) = (run.Robot, run.Report, run.Output);
            Assert.True(robot.Outcome == AutoplayOutcome.Won, $"{robot.Problem}\n{Show(report, output)}");
            foreach (var row in report.Rows)
            {
                Assert.True(row.Won, $"{row.Level} not won\n{Show(report, output)}");
                Assert.InRange(row.Attempts, 1, Curve.MostAttemptsAtALevel);
                Assert.Equal(row.Attempts - 1, row.Falls);
                Assert.InRange(row.StrokesLanded, 1, row.StrokesThrown);
            }
            var castle = report.Row("CastleTutorial").Entry!;
            Assert.Equal((1, Curve.FirstSword), (castle.Level, castle.Weapon));
            foreach (var row in report.Rows.Skip(2))
            {
                var e = row.Entry!;
                Assert.True(e.Weapon != Curve.FirstSword && e.Level >= Curve.LeastLevelForTheLaterCities,
                    $"{row.Level} met with {e.Weapon} at LVL {e.Level}\n{Show(report, output)}");
            }
            // The cities take longer as they go: none is over sooner than the first, and the sixth far longer.
            var first = report.Row("CityLevel1").GameSeconds;
            foreach (var row in report.Rows.Skip(2))
                Assert.True(row.GameSeconds >= first, $"{row.Level} took {row.GameSeconds:0} s, the first city {first:0} s\n{Show(report, output)}");
            Assert.True(report.Row("CityLevel6").GameSeconds >= Curve.SixthCityAgainstTheFirst * first, Show(report, output));
            // What it arrived with, it bought: every blade on entry was a purchase on the way.
            var bought = robot.Milestones.Where(m => m.StartsWith("shop: bought ", StringComparison.Ordinal)).ToList();
            foreach (var row in report.Rows.Skip(2))
                Assert.Contains(bought, m => m.StartsWith($"shop: bought {row.Entry!.Weapon} for $", StringComparison.Ordinal));
            // The trace agrees on the falls the report counts.
            Assert.Equal(report.Rows.Sum(r => r.Falls), robot.Deaths);
        }
    }

    /// <summary>A long run, beside the rest: what the guard is worth.</summary>
    public class NoGuard
    {
        [Fact]
        public void A_robot_that_never_guards_falls_in_the_third_city_or_later_with_the_knights_longsword()
        {
            var (robot, report, output, h) = Play("Title", new AutoplaySettings { Seed = Curve.Seed, Guard = false });
            using var _ = h;
            Assert.True(report.Rows.Skip(3).Any(r => r.Falls > 0 && r.Entry?.Weapon == "Knight's Longsword"), Show(report, output));
        }
    }

    /// <summary>A long run, beside the rest.</summary>
    public class FirstCity
    {
        [Fact]
        public void A_fresh_recruit_with_the_first_sword_wins_the_first_city()
        {
            var (robot, report, output, h) = Play("CityLevel1", new AutoplaySettings { From = "CityLevel1", Seed = Curve.Seed });
            using var _ = h;
            Assert.True(robot.Outcome == AutoplayOutcome.Won, $"{robot.Problem}\n{Show(report, output)}");
            var row = report.Row("CityLevel1");
            Assert.True(row.Won);
            Assert.InRange(row.Attempts, 1, Curve.MostAttemptsAtALevel);
            Assert.Equal((1, 3, 100, Curve.FirstSword), (row.Entry!.Level, row.Entry.Strength, row.Entry.MaxHealth, row.Entry.Weapon));
            Assert.Single(h.TraceLines, l => l.EndsWith(" level-complete CityLevel1", StringComparison.Ordinal));
        }
    }

    /// <summary>A long run, beside the rest.</summary>
    public class SixthCity
    {
        [Fact]
        public void A_recruit_with_the_first_sword_and_no_levels_cannot_win_the_sixth_city()
        {
            var (robot, report, output, h) = Play("CityLevel6", new AutoplaySettings { From = "CityLevel6", Seed = Curve.Seed, DeathsPerLevel = Curve.RecruitTriesAtTheSixthCity });
            using var _ = h;
            Assert.True(robot.Outcome == AutoplayOutcome.Stuck, $"{robot.Outcome}\n{Show(report, output)}");
            Assert.EndsWith($"fell {Curve.RecruitTriesAtTheSixthCity} times in CityLevel6", robot.Problem);
            var row = report.Row("CityLevel6");
            Assert.False(row.Won);
            Assert.Equal((Curve.RecruitTriesAtTheSixthCity, Curve.RecruitTriesAtTheSixthCity), (row.Attempts, row.Falls));
            Assert.Equal((1, Curve.FirstSword), (row.Entry!.Level, row.Entry.Weapon));
            Assert.DoesNotContain(h.TraceLines, l => l.Contains(" level-complete ", StringComparison.Ordinal));
        }
    }
}
