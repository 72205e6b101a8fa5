using System.Globalization;
using Gatewatch.Desktop;
using Gatewatch.Robot;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The robot's playtest report, read from the game's event lines.</summary>
public class PlayReportTests
{
    private const string Player = "Zeph(Clone)";

    /// <summary>Feeds trace lines; a line "stroke" is one more stroke begun by the robot.</summary>
    private static PlayReport Feed(string lines)
    {
        var r = new PlayReport(TestGame.RealContent().Campaign) { Player = Player };
        int strokes = 0;
        foreach (var raw in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw == "stroke") r.Strokes(++strokes);
            else r.Observe(System.Text.RegularExpressions.Regex.Replace(raw, @"\bP\b", Player));
        }
        r.End(null);
        return r;
    }

    public static TheoryData<string, string, string> Runs => new()
    {
        {
            // A fall (hit again where it lay), the restart, the win; what comes after the win in
            // the same visit still pays, but the clock stopped at the win.
            """
            0 scene CityLevel1
            stroke
            1.0 hit P W1 Skeleton 1 13 9.50
            1.1 hit P W1 Skeleton 2 13 9.50
            stroke
            2.0 hit W1 Skeleton 1 P 10
            3.0 player-died
            3.3 player-died
            5.0 scene CityLevel1
            stroke
            6.0 hit P W2 Skeleton 3 20 12.00
            7.0 reward 10 20
            8.0 level-complete CityLevel1
            9.0 reward 5 10
            20.0 scene CastleTutorial
            """,
            "CityLevel1", "won 2 attempts 1 falls 6.0 s 3 thrown 2 landed 46 dealt 10 taken 15 gold 30 xp"
        },
        {
            // Walks to the stall and back are no attempts, and a city left unfought at the end is none either.
            """
            0 scene CastleTutorial
            30 scene CityLevel2
            31 stroke
            40 level-complete CityLevel2
            45 scene CastleTutorial
            60 scene CityLevel3
            """,
            "CastleTutorial", "lost 0 attempts 0 falls 0.0 s 0 thrown 0 landed 0 dealt 0 taken 0 gold 0 xp"
        },
        {
            """
            0 scene CastleTutorial
            30 scene CityLevel2
            stroke
            40 level-complete CityLevel2
            45 scene CastleTutorial
            60 scene CityLevel3
            """,
            "CityLevel3", "lost 0 attempts 0 falls 0.0 s 0 thrown 0 landed 0 dealt 0 taken 0 gold 0 xp"
        },
        {
            // A level won once is passed through afterwards: its stall visit adds nothing.
            """
            0 scene CastleTutorial
            stroke
            1 hit P Chop 1 13 13.35
            2 trash 5
            3 trash -10
            4 reward 25 30
            10 level-complete CastleTutorial
            12 scene CityLevel1
            13 scene CastleTutorial
            stroke
            14 hit P W1 Skeleton 1 13 9.00
            15 reward 10 20
            """,
            "CastleTutorial", "won 1 attempts 0 falls 10.0 s 1 thrown 1 landed 13 dealt 0 taken 20 gold 30 xp"
        },
        {
            // Names with spaces either side of the player's; blows between others, or by one whose
            // name only begins like the player's, are not the player's; a line that cannot be read is
            // passed over. A run that ends mid-level counts the time to its end.
            """
            0 scene CityLevel6
            stroke
            1 hit Arrow 2 P 5
            2 hit W1 Skeleton 2 W1 Skeleton 3 4
            3 hit P Skeleton 7
            4 hit Zeph(Clone)x W1 Skeleton 1 9 9.00
            5 hit W1 Skeleton 1 P 16
            6 hit P W1 Skeleton 1 12 3.10
            7 nonsense
            x scene Title
            9 reward 1 2
            """,
            "CityLevel6", "lost 1 attempts 0 falls 9.0 s 1 thrown 1 landed 19 dealt 21 taken 1 gold 2 xp"
        },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_figures_of_a_level_come_from_its_events(string lines, string level, string expected)
    {
        var r = Feed(lines).Row(level);
        var got = string.Create(CultureInfo.InvariantCulture,
            $"{(r.Won ? "won" : "lost")} {r.Attempts} attempts {r.Falls} falls {r.GameSeconds:0.0} s {r.StrokesThrown} thrown {r.StrokesLanded} landed {r.DamageDealt} dealt {r.DamageTaken} taken {r.GoldEarned:0} gold {r.ExperienceEarned} xp");
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(new[] { "--from", "CityLevel7", "--autoplay" }, "--from needs a level, one of CastleTutorial, CityLevel1, CityLevel2, CityLevel3, CityLevel4, CityLevel5, CityLevel6; not \"CityLevel7\"")]
    [InlineData(new[] { "--autoplay", "--from", "citylevel1" }, "not \"citylevel1\"")]
    [InlineData(new[] { "--from", "CityLevel2" }, "--from tells the robot where to play: it needs --autoplay")]
    [InlineData(new[] { "--report", "out" }, "--report is the robot's: it needs --autoplay")]
    [InlineData(new[] { "--autoplay", "--report", "" }, "--report needs a folder, not an empty name")]
    [InlineData(new[] { "--autoplay", "--from", "CityLevel2", "--scene", "CityLevel3" }, "--from CityLevel2 starts in that level; --scene CityLevel3 says otherwise")]
    public void A_robot_option_that_cannot_be_followed_is_refused_saying_why(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => Options.Parse(args).CheckCampaign(TestGame.RealContent().Campaign));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void From_starts_in_that_level()
    {
        var o = Options.Parse(["--autoplay", "--from", "CityLevel4", "--scene", "CityLevel4"]);
        Assert.Equal(("CityLevel4", "CityLevel4"), (o.Scene, o.From));
    }
}

/// <summary>The report on the command line, from a real run of the first city.</summary>
public class PlayReportCommandTests
{
    [Fact]
    public void A_fresh_recruit_sent_to_the_first_city_wins_it_and_the_report_says_so_in_three_files()
    {
        var data = ProgramRunner.TempDir();
        var dir = Path.Combine(ProgramRunner.TempDir(), "balance");
        var r = ProgramRunner.Run(["--headless", "--autoplay", "--from", "CityLevel1", "--report", dir, "--data-dir", data], timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.EndsWith(" done: CityLevel1 won", r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^2]);
        string md = Path.Combine(dir, ReportWriter.Markdown), csv = Path.Combine(dir, ReportWriter.Csv), png = Path.Combine(dir, ReportWriter.Chart);
        Assert.Contains($"report: {md}, {csv}, {png}", r.Stdout);

        var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).ToDictionary(c => c[0]);
        Assert.Equal(["CastleTutorial", "CityLevel1", "CityLevel2", "CityLevel3", "CityLevel4", "CityLevel5", "CityLevel6"], rows.Keys);
        var city = rows["CityLevel1"];
        // Won, each try before the winning one ending in a fall; by a recruit: LVL 1, strength 3,
        // 100 health and the first sword.
        Assert.Equal("1", city[1]);
        Assert.Equal(int.Parse(city[2]) - 1, int.Parse(city[3]));
        Assert.Equal(["1", "3", "100", "\"Recruit's Sword\""], city[11..15]);
        int thrown = int.Parse(city[5]), landed = int.Parse(city[6]);
        Assert.InRange(landed, 1, thrown);
        Assert.True(int.Parse(city[7]) > 0 && float.Parse(city[9], CultureInfo.InvariantCulture) > 0 && int.Parse(city[10]) > 0, string.Join(",", city));
        // The levels it never went to stay empty.
        Assert.Equal(["0", "0", "0"], rows["CityLevel2"][1..4]);
        Assert.Equal("", rows["CityLevel2"][11]);

        var table = File.ReadAllLines(md);
        Assert.Contains(table, l => l.StartsWith($"| City 1 | yes | {city[2]} | {city[3]} | ", StringComparison.Ordinal) && l.EndsWith("| 1 | 3 | 100 | Recruit's Sword |", StringComparison.Ordinal));
        var chart = PngImage.Load(png);
        Assert.Equal((ReportWriter.ChartWidth, ReportWriter.ChartHeight), (chart.Width, chart.Height));
    }
}

/// <summary>One level played alone.</summary>
public class FromLevelTests
{
    [Fact]
    public void A_castle_won_before_is_not_played_again_and_the_robot_says_why()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"levelCastleComplete\":true,\"money\":0}");
        var output = new StringWriter();
        var robot = new Autoplay(output, new AutoplaySettings { From = "CastleTutorial" });
        using var h = new Gatewatch.Platform.HeadlessHost(TestGame.RealContent(), new Gatewatch.Platform.HostOptions { DataDir = fx.DataDir, Driver = robot });
        h.Start("CastleTutorial");
        h.RunToQuit(60 * 60);
        Assert.True(robot.Outcome == AutoplayOutcome.Stuck, $"{robot.Outcome}\n{output}");
        Assert.Equal("stuck in CastleTutorial (tutorial): this character won the castle before; its morning and its waves come only once", robot.Problem);
        Assert.DoesNotContain("castle: won before", robot.Milestones);
    }
}
