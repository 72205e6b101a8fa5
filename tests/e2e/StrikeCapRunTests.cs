/*
 * Lets the robot play the sixth city and, after every step, counts the enemies that are winding up
 * or swinging. The loop ends when the game asks to quit or the frame limit is reached, and a third
 * striker fails the test at once with the game time. The peak and the boss's part are gathered on
 * the way and checked at the end.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Gatewatch.Robot;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The undead of the sixth city take turns however the fight goes, with the robot playing it through.</summary>
public class StrikeCapRunTests
{
    [Fact]
    public void In_a_robot_run_of_the_sixth_city_never_more_than_two_strike_at_once()
    {
        using var fx = new GameFixture();
        // The character the campaign's robot brings to the sixth city.
        fx.WriteSave("""{"money":300,"maxHealth":130,"strength":15,"currentLevel":10,"actualLevel":10,"currentWeapon":6,"weapon6Owned":true,"levelCastleComplete":true,"level1Complete":true,"level2Complete":true,"level3Complete":true,"level4Complete":true,"level5Complete":true,"experience":0,"requiredExperience":1000}""");
        var robot = new Autoplay(new StringWriter(), new AutoplaySettings { From = "CityLevel6", Seed = Curve.Seed, DeathsPerLevel = 2 });
        using var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Driver = robot });
        h.Start("CityLevel6");
        var enemies = new List<EnemyAI>();
        int most = 0, frames = 0;
        bool bossStruck = false;
        // 72,000 steps at most, twenty minutes at sixty a second.
        for (; frames < 60 * 60 * 20 && !h.Engine.QuitRequested; frames++)
        {
            h.Step();
            enemies.Clear();
            h.Engine.FindObjectsOfType(enemies);
            int striking = 0;
            foreach (var e in enemies)
                if (e.state is EnemyAI.State.WindUp or EnemyAI.State.Swing)
                {
                    striking++;
                    // An enemy without the isBoss component gives null, which fails the pattern
                    // and leaves the flag as it was.
                    bossStruck |= e.GetComponent<isBoss>() is { boss: true };
                }
            most = Math.Max(most, striking);
            Assert.True(striking <= 2, $"{striking} strike at once at {h.Engine.Time.Now:0.0} s");
        }
        // Two must really be reached, or a run in which the undead came singly would prove nothing
        // about the limit.
        Assert.Equal(2, most);
        Assert.True(bossStruck, "the boss never struck");
        Assert.Contains(h.TraceLines, l => l.EndsWith(" music boss"));
    }
}
