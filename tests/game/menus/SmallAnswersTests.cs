/*
 * Drives the menu buttons by sending OnVRTriggerDown, OnVREnter and OnVRExit straight to them and
 * checks colour, size, place, sounds and trace lines. Each test builds its scene with Panel, lets
 * it run for half a second, and records the button's resting state and the count of sounds played.
 * Sound checks skip that many entries, so only what followed the message counts.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Buttons that answer: a locked city says no, the death screen's buttons light up under the pointer.</summary>
public class SmallAnswersTests
{
    private static RigFixture Panel(string save) => new(extra: """
          - template: GameManager
          - name: Level
            components: [{ LevelCurrent: { level1: true } }]
          - template: levelPanel
            position: [0, 3, 12]
          - template: DeathCanvas
            position: [6, 2, 6]
        """, save: save);

    /// <summary>
    /// Both cases run on the save "{}", with which city 3 is locked and city 1 is open.
    /// </summary>
    [Theory]
    [InlineData("Level3Button", true)]
    [InlineData("Level1Button", false)]
    public void A_click_on_a_locked_city_is_refused_with_a_sound_and_a_shake(string button, bool locked)
    {
        using var r = Panel("{}");
        r.Named("levelPanel").SetActive(true);
        r.H.RunFor(0.5);
        var b = r.Named(button);
        var home = b.transform.localPosition;
        int sounds = r.H.Engine.Audio.Played.Count;
        b.SendMessage("OnVRTriggerDown");
        // Three frames are enough to move the button off its place and few enough to catch it
        // before it returns.
        r.H.Step(3);
        if (locked)
        {
            Assert.Contains(r.H.Engine.Audio.Played.Skip(sounds), p => p.clip == "TooMuch");
            Assert.NotEqual(home, b.transform.localPosition);
            Assert.Contains(r.H.TraceLines, l => l.EndsWith("level-locked CityLevel3"));
            r.H.RunFor(1);
            // The comparison has no tolerance, so the shake must put back the exact starting
            // position. Looking for level-start only now, a second on, also catches a late start.
            Assert.Equal(home, b.transform.localPosition);
            Assert.DoesNotContain(r.H.TraceLines, l => l.Contains("level-start"));
        }
        else
        {
            Assert.DoesNotContain(r.H.Engine.Audio.Played.Skip(sounds), p => p.clip == "TooMuch");
            Assert.Contains(r.H.TraceLines, l => l.EndsWith("level-start CityLevel1"));
        }
    }

    [Theory]
    [InlineData("RestartButton", "Restart Label")]
    [InlineData("CastleButton", "Castle Label")]
    public void The_death_screens_buttons_light_up_under_the_pointer_and_go_back_when_it_leaves(string button, string label)
    {
        using var r = Panel("{}");
        r.H.RunFor(0.5);
        r.Named("DeathCanvas").SetActive(true);
        r.H.Step();
        var b = r.Named(button);
        var image = b.GetComponent<Image>()!;
        var text = r.Named(label).GetComponent<Text>()!;
        var (color, words, scale) = (image.color, text.color, b.transform.localScale);
        int sounds = r.H.Engine.Audio.Played.Count;
        b.SendMessage("OnVREnter");
        // No frame passes between the message and these checks: the new look must be applied
        // inside OnVREnter, while the sound is given one step.
        Assert.NotEqual(color, image.color);
        Assert.Equal(TitleButtons.HoverColor, text.color);
        Assert.True(b.transform.localScale.X > scale.X);
        r.H.Step();
        Assert.Contains(r.H.Engine.Audio.Played.Skip(sounds), p => p.clip == "MouseOver");
        b.SendMessage("OnVRExit");
        Assert.Equal((color, words, scale), (image.color, text.color, b.transform.localScale));
    }
}
