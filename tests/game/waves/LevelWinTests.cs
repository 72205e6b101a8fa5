/*
 * Checks what follows when a level's boss falls: the banner and its sounds, the crumbling of the
 * enemies left over, and the ending shown after the sixth city. Both tests start a level through
 * Host, which also runs its first frame, and then call BossDead directly instead of fighting.
 * Effects are read from trace lines and from objects in the scene, and time is run forward to see
 * the banner, the leftover enemy and the ending come or go.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A boss's fall is marked: the banner, the fanfare, the gate heard, the rest crumbling; the sixth city ends the campaign once.</summary>
public class LevelWinTests
{
    /// <summary>
    /// Straggler carries Health with loot and xP, so a reward wrongly paid for it would show up in
    /// the gold. It has an isBoss without the boss flag, which makes it a common enemy.
    /// </summary>
    private static string Level(string flag) => $$"""
        objects:
          - template: GameManager
          - name: Level
            components:
              - LevelCurrent: { {{flag}} }
          - template: Music
          - name: Gate
            components: [OpenLevelMenu]
          - name: LevelArrow
            active: false
          - name: Boss
            components:
              - Animator
              - isBoss: { boss: true, cashSound: [Coins0, Coins1, Coins2] }
          - name: Straggler
            components:
              - Health: { maxHealth: 60, loot: 10, xP: 20 }
              - isBoss: { cashSound: [Coins0, Coins1, Coins2] }
        """;

    private static HeadlessHost Host(GameFixture fx, string start)
    {
        // Both cities are offered whichever one is started; the step gives the behaviours their
        // first frame before the boss falls.
        var h = fx.Host(new Dictionary<string, string> { ["City2"] = Level("level2: true"), ["City6"] = Level("level6: true") }, start: start);
        h.Step();
        return h;
    }

    /// <summary>
    /// City2 stands for an ordinary win. City6 also hands over a weapon, so its banner has one more
    /// sentence.
    /// </summary>
    [Theory]
    [InlineData("City2", "City defended / The gate is open")]
    [InlineData("City6", "City defended / Sunforged Blade is yours. The gate is open")]
    public void The_bosss_fall_shows_the_banner_sounds_the_fanfare_and_the_gate_and_the_rest_crumble(string scene, string banner)
    {
        using var fx = new GameFixture();
        var h = Host(fx, scene);
        var money = h.Engine.FindObjectOfType<MoneyManager>()!;
        float gold = money.money;
        // The weapon's name comes from the game's own data, and the expected banner is adjusted to
        // it below, so renaming the weapon does not break this test. For City2 the replacement
        // finds nothing and leaves the text alone.
        var prize = h.Engine.FindObjectOfType<WeaponSelect>()!.weapons[9]!.weaponName;
        h.Get<isBoss>("Boss").BossDead();
        h.Step();
        Assert.Contains(h.TraceLines, l => l.EndsWith("banner " + banner.Replace("Sunforged Blade", prize)));
        Assert.Contains(h.TraceLines, l => l.Contains(" sound WinLevel "));
        Assert.Contains(h.TraceLines, l => l.Contains(" sound GateOpen Gate "));
        Assert.Contains(h.TraceLines, l => l.EndsWith("crumble Straggler"));
        Assert.True(h.Obj("LevelArrow").activeSelf);
        // Crumbled, not slain: no coins, no reward, and a later blow pays nothing either.
        var straggler = h.Get<Health>("Straggler");
        // 100 damage is more than the 60 health Straggler started with, so on a living enemy this
        // blow would kill and pay the loot of 10.
        straggler.TakeDamage(100);
        Assert.Equal(gold, money.money);
        Assert.True(h.Engine.Find(WinBanner.TemplateName + "(Clone)") is not null);
        // 5.5 s is enough for both the banner and the crumbled enemy to be gone.
        h.RunFor(5.5);
        Assert.Null(h.Engine.Find(WinBanner.TemplateName + "(Clone)"));
        Assert.Null(h.Engine.Find("Straggler"));
    }

    [Fact]
    public void Winning_the_sixth_city_the_first_time_ends_the_campaign_with_its_figures_and_then_play_goes_on()
    {
        using var fx = new GameFixture();
        var h = Host(fx, "City6");
        // The counts set here must reach the ending, so Of has to return the figures the game
        // itself keeps. Starting at 41 shows that the boss is counted before the ending reads
        // them.
        var figures = CampaignFigures.Of(h.Engine);
        figures.kills = 41;
        figures.falls = 2;
        h.Get<isBoss>("Boss").BossDead();
        // Stops half a second short of the delay; the next run ends half a second past it. The
        // ending must be absent at the first point and present at the second.
        h.RunFor(LevelComplete.EndingDelay - 0.5);
        Assert.Null(h.Engine.Find(CampaignEnding.TemplateName + "(Clone)"));
        h.RunFor(1);
        var ending = h.Engine.Find(CampaignEnding.TemplateName + "(Clone)");
        Assert.NotNull(ending);
        // The boss was the 42nd of the undead laid to rest.
        var line = h.TraceLines.Single(l => l.Contains("campaign-ending"));
        // The trace line ends with kills and then falls, and the two texts below must show the
        // same numbers.
        Assert.EndsWith(" 42 2", line);
        Assert.Equal("Undead laid to rest  42", ending.GetComponent<CampaignEnding>()!.kills!.text);
        Assert.Equal("Falls  2", ending.GetComponent<CampaignEnding>()!.falls!.text);
        // The trigger closes it once it has been up a moment; the gate is there to be used.
        h.RunFor(2.5);
        // Press and release each get a frame of their own, so the button is seen going down and is
        // not still held when the level is played again.
        h.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        h.Step();
        h.Headset.SetButton(VrButton.PrimaryIndexTrigger, false);
        h.Step();
        Assert.Null(h.Engine.Find(CampaignEnding.TemplateName + "(Clone)"));
        Assert.True(h.Get<OpenLevelMenu>("Gate").canUse);

        // Won again later: a win like any other, no second ending.
        h.Engine.LoadScene("City6");
        h.Step(2);
        h.Get<isBoss>("Boss").BossDead();
        h.RunFor(LevelComplete.EndingDelay + 1);
        // The trace covers the whole run of the host, so the single line is the one from the first
        // win. The wait after the second win goes a full second past the delay.
        Assert.Single(h.TraceLines, l => l.Contains("campaign-ending"));
    }
}
