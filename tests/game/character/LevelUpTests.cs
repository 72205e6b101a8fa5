/*
 * Exercises levelling up in a hosted player rig. The tests set experience on the MoneyManager,
 * step frames until the panel opens, then choose a button by message or by pointing and clicking.
 * They follow the effects into the stats, the weapon holders, the labels and the save file. Steps
 * matter: experience is acted on during frames, not when it is assigned.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class LevelUpTests
{
    /// <summary>
    /// The cast drops fractions: 272 × 1.65 = 448.8 gives 448. From 1219 the growth is a flat 1500,
    /// giving 2719 where the factor would give 2011.
    /// </summary>
    [Theory]
    [InlineData(100, 165)]
    [InlineData(165, 272)]
    [InlineData(272, 448)]
    [InlineData(448, 739)]
    [InlineData(739, 1219)]
    [InlineData(1219, 2719)]
    [InlineData(2719, 4219)]
    [InlineData(4219, 5719)]
    public void Thresholds_grow_by_1_65_then_by_1500(int now, int next)
        => Assert.Equal(next, (int)LevelAndXp.NextThreshold(now));

    /// <summary>
    /// The extra text is YAML list entries, so its indentation and line ends are significant.
    /// </summary>
    private static RigFixture Make(Remote hand = Remote.Right) => new(hand, extra: "  - template: GameManager\n  - name: Level\n    components: [{ LevelCurrent: { level1: true } }]\n");
    private static MoneyManager Money(RigFixture r) => r.H.Engine.FindObjectOfType<MoneyManager>()!;

    [Fact]
    public void A_hundred_experience_opens_the_panel_once_with_level_2_and_165()
    {
        using var r = Make();
        r.H.RunFor(1);
        // Exactly the first requirement, which shows that reaching the threshold is enough.
        Money(r).experience = 100;
        r.H.Step(3);
        Assert.True(r.Named("Level Up Panel").activeSelf);
        Assert.Equal("LVL 2", r.In<Text>("Level Text").text);
        Assert.Equal("/165", r.In<Text>("Required Text").text);
        Assert.Single(r.H.TraceLines, l => l.EndsWith("level-up 2"));
        // Still 100, because the gain comes with the choice and not with the level.
        Assert.Equal("Max Health: 100", r.In<Text>("Help Text").text);
        Assert.False(r.Named("WeaponControllerR").activeSelf); // no fighting while choosing
    }

    [Fact]
    public void Five_hundred_at_once_reaches_level_5_over_four_frames_and_one_choice_closes_it()
    {
        using var r = Make();
        r.H.RunFor(1);
        var m = Money(r);
        m.experience = 500;
        // One level is gained per frame: 500 covers 100, 165, 272 and 448, taking level 1 to 5,
        // and stops short of 739.
        r.H.Step(4);
        Assert.Equal((5, 5, 739), (m.actualLevel, m.currentLevel, m.requiredExperience));
        r.H.Step(3);
        Assert.Equal(5, m.actualLevel);
        // Four levels were gained, yet a single choice ends the panel and grants 10 health once.
        r.Named("HealthUpButton").SendMessage("OnVRTriggerDown");
        r.H.Step(3);
        Assert.False(r.Named("Level Up Panel").activeSelf);
        Assert.Equal(110, m.maxHealth);
        Assert.True(r.Named("WeaponControllerR").activeSelf);
    }

    [Theory]
    [InlineData(Remote.Right, "WeaponControllerR", "HealthUpButton")]
    [InlineData(Remote.Left, "WeaponControllerL", "StrengthUpButton")]
    public void The_sword_in_either_hand_is_put_away_while_choosing_and_comes_back_with_the_choice(Remote hand, string holder, string button)
    {
        using var r = Make(hand);
        r.H.RunFor(1);
        // activeInHierarchy also takes the parents into account, so the holder counts as put away
        // even if an ancestor was switched off.
        Assert.True(r.Named(holder).activeInHierarchy);
        Money(r).experience = 100;
        r.H.Step(3);
        Assert.True(r.Named("Level Up Panel").activeSelf);
        Assert.False(r.Named(holder).activeInHierarchy);
        r.Named(button).SendMessage("OnVRTriggerDown");
        r.H.Step(2);
        Assert.True(r.Named(holder).activeInHierarchy);
    }

    [Theory]
    [InlineData("HealthUpButton", 110, 3)]
    [InlineData("StrengthUpButton", 100, 5)]
    public void A_choice_reaches_the_file_at_once(string button, int maxHealth, int strength)
    {
        using var r = Make();
        r.H.RunFor(1);
        // 120 lies between 100 and 165, so exactly one level is gained and the file must say 2.
        Money(r).experience = 120;
        r.H.Step(3);
        r.Named(button).SendMessage("OnVRTriggerDown");
        // No frame runs between the message and this load, so the save has to happen while the
        // message is handled.
        var saved = CharacterFile.Load(r.Fx.SavePath)!;
        Assert.Equal((maxHealth, strength, 2), (saved.maxHealth, saved.strength, saved.currentLevel));
        Assert.Equal(maxHealth, r.Rig.GetComponent<Health>()!.maxHealth);
    }

    [Theory]
    [InlineData("HealthUpButton")]
    [InlineData("StrengthUpButton")]
    public void The_second_panel_opens_with_the_button_chosen_on_the_first_plain(string button)
    {
        using var r = Make();
        r.H.RunFor(1);
        Money(r).experience = 100;
        r.H.Step(3);
        var label = r.Named(button).GetComponent<Text>()!;
        // Taken before the pointer touches the button, as the reference for the reopened panel.
        var plain = label.color;
        // The hand's pointer turned onto the button, clicked, then turned away to the sky.
        var pointer = r.Named("PointerMain").transform;
        // The step after aiming lets the hover register before the trigger goes down; the next one
        // holds the press for a frame.
        pointer.forward = r.Named(button).transform.position - pointer.position;
        r.H.Step();
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        r.H.Step();
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, false);
        r.H.Step(3);
        pointer.forward = Vector3.UnitY;
        r.H.Step(3);
        Assert.Equal(1, r.H.TraceLines.Count(l => l.EndsWith("message OnVRTriggerDown " + button)));
        Assert.False(r.Named("Level Up Panel").activeSelf);
        // The second requirement is 165, so 170 opens the panel again. A hover look left over from
        // the first choice would show in the scale or colour.
        Money(r).experience = 170;
        r.H.Step(3);
        Assert.True(r.Named("Level Up Panel").activeSelf);
        Assert.Equal(Vector3.One, r.Named(button).transform.localScale);
        Assert.Equal(plain, label.color);
    }

    [Fact]
    public void Hovering_changes_only_labels_scale_and_colour()
    {
        using var r = Make();
        r.H.RunFor(1);
        Money(r).experience = 100;
        r.H.Step(3);
        var button = r.Named("StrengthUpButton");
        var label = button.GetComponent<Text>()!;
        var colour = label.color;
        // Sent directly, so this covers the button's own reaction without any pointer aiming.
        button.SendMessage("OnVREnter");
        Assert.Equal("+ 2", label.text);
        Assert.Equal("+ 10", r.In<Text>("HealthUpButton").text);
        Assert.Equal(new Vector3(1.2f), button.transform.localScale);
        Assert.Equal(LevelUpButton.HoverColor, label.color);
        button.SendMessage("OnVRExit");
        Assert.Equal("Str +", label.text);
        Assert.Equal(Vector3.One, button.transform.localScale);
        Assert.Equal(colour, label.color);
        // Hovering shows the gains of 2 and 10 but must not apply them.
        Assert.Equal((3, 100), (Money(r).strength, Money(r).maxHealth));
        Assert.True(r.Named("Level Up Panel").activeSelf);
    }
}
