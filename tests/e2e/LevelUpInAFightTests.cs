using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// The level-up panel opened in the middle of a fight: its buttons answer the trigger where the
/// recruit looks, the pointer shows, the undead hold their blows while the sword is away, and
/// the death screen never sits behind it.
/// </summary>
public class LevelUpInAFightTests
{
    private static RigFixture Make(string extra = "") => new(extra: "  - template: GameManager\n  - name: Level\n    components: [{ LevelCurrent: { level1: true } }]\n" + extra);

    private static void OpenPanel(RigFixture r)
    {
        // As the desktop's mouse holds the hand: it points where the view looks.
        r.H.Headset.ConvergeAim = true;
        r.H.RunFor(1);
        r.H.Engine.FindObjectOfType<MoneyManager>()!.experience = 100;
        r.H.Step(3);
        Assert.True(r.H.Engine.FindObjectOfType<LevelAndXp>()!.Choosing);
    }

    /// <summary>Turns only the head to look at the object; the controller rests, as the mouse leaves it.</summary>
    private static void LookAt(RigFixture r, string name)
    {
        var head = InputScript.DefaultHead(r.H.Engine)!;
        var target = r.H.Engine.Find(name)!.transform.position;
        r.H.Headset.AimAt(head.position, head.parent!.eulerAngles.Y, target);
        r.H.Headset.ControllerOffset = null;
        r.H.Step(3);
    }

    [Theory]
    [InlineData("HealthUpButton", 110, 3)]
    [InlineData("StrengthUpButton", 100, 5)]
    public void A_click_where_the_recruit_looks_chooses_that_button(string button, int maxHealth, int strength)
    {
        using var r = Make();
        OpenPanel(r);
        LookAt(r, button);
        Assert.True(r.Named("PointerMain").activeInHierarchy);
        r.H.Keys.Set(Key.MouseLeft, true);
        r.H.Step(2);
        r.H.Keys.Set(Key.MouseLeft, false);
        r.H.Step(2);
        var m = r.H.Engine.FindObjectOfType<MoneyManager>()!;
        Assert.False(r.H.Engine.FindObjectOfType<LevelAndXp>()!.Choosing);
        Assert.Equal((maxHealth, strength), (m.maxHealth, m.strength));
    }

    [Fact]
    public void The_panel_holds_still_while_the_recruit_looks_across_it_and_comes_round_when_they_turn_away()
    {
        using var r = Make();
        OpenPanel(r);
        var panel = r.Named("Level Up Panel").transform;
        var at = panel.position;
        r.H.Headset.HeadYaw = 20;
        r.H.Step(5);
        Assert.True(System.Numerics.Vector3.Distance(at, panel.position) < 0.01f, "the panel turned with a glance at its button");
        // Facing a wall, say: turned well away, the panel is in front again.
        r.H.Headset.HeadYaw = 90;
        r.H.Step(5);
        var head = InputScript.DefaultHead(r.H.Engine)!;
        var to = System.Numerics.Vector3.Normalize(panel.position - head.position);
        var look = head.forward;
        Assert.True(to.X * look.X + to.Z * look.Z > 0.9f, $"the panel at {panel.position} is not in front of a view looking {look}");
    }

    [Fact]
    public void The_pointer_shows_while_the_panel_is_open_wherever_the_recruit_looks()
    {
        using var r = Make();
        OpenPanel(r);
        r.H.Headset.HeadYaw = 70;
        r.H.RunFor(2);
        Assert.True(r.Named("PointerMain").activeInHierarchy);
    }

    [Fact]
    public void The_undead_hold_their_blows_while_the_recruit_chooses_and_strike_after()
    {
        using var r = Make("  - template: Skeleton\n    name: Bones\n    position: [0, 0.9, 1.2]\n    rotation: [0, 180, 0]\n");
        OpenPanel(r);
        var health = r.H.Engine.FindObjectOfType<LevelAndXp>()!.healthController!;
        float before = health.currentHealth;
        r.H.RunFor(8);
        Assert.Equal(before, health.currentHealth);
        Assert.DoesNotContain(r.H.TraceLines, l => l.Contains(" hit Bones "));
        r.Named("HealthUpButton").SendMessage("OnVRTriggerDown");
        r.H.RunFor(8);
        Assert.Contains(r.H.TraceLines, l => l.Contains(" hit Bones "));
    }

    [Fact]
    public void The_death_screen_puts_the_panel_away_and_the_reward_waits_for_the_next_start()
    {
        using var r = Make();
        OpenPanel(r);
        var lx = r.H.Engine.FindObjectOfType<LevelAndXp>()!;
        lx.healthController!.TakeDamage(100000);
        r.H.RunFor(3);
        Assert.False(lx.Choosing);
        Assert.True(lx.rewardOwed);
    }
}
