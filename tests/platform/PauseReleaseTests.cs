using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Counts the releases and presses the game itself sees.</summary>
public sealed class ButtonWatcher : Behaviour
{
    public int triggerUps, triggerDowns, forwardUps, turnsRight;
    public override void Update()
    {
        if (Headset.WentUp(VrButton.PrimaryIndexTrigger)) triggerUps++;
        if (Headset.WentDown(VrButton.PrimaryIndexTrigger)) triggerDowns++;
        if (Keyboard.GetKeyUp(Key.W)) forwardUps++;
        if (Keyboard.GetKeyDown(Key.E)) turnsRight++;
    }
}

/// <summary>The pause hands the game a release for every button held, and the key that closes it does nothing else.</summary>
public class PauseReleaseTests
{
    private static HeadlessHost Host() => TestGame.Host("objects:\n  - name: Watch\n    components: [ButtonWatcher]\n");

    private static void Tap(HeadlessHost h, Key key)
    {
        h.Keys.Set(key, true);
        h.Step();
        h.Keys.Set(key, false);
        h.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_held_into_the_pause_is_released_for_the_game_when_it_resumes(bool letGoWhilePaused)
    {
        var h = Host();
        var w = h.Get<ButtonWatcher>("Watch");
        h.Keys.Set(Key.MouseLeft, true);
        h.Keys.Set(Key.W, true);
        h.Step(3);
        Assert.Equal(1, w.triggerDowns);
        Tap(h, Key.Escape);
        Assert.True(h.Engine.Paused);
        if (letGoWhilePaused)
        {
            h.Keys.Set(Key.MouseLeft, false);
            h.Keys.Set(Key.W, false);
        }
        h.Step(10);
        Tap(h, Key.Escape);
        Assert.False(h.Engine.Paused);
        h.Step(3);
        Assert.Equal((1, 1), (w.triggerUps, w.forwardUps));
        // Held on through the pause, it is a new press only once let go and pressed again.
        Assert.Equal(1, w.triggerDowns);
        Assert.False(h.Headset.Held(VrButton.PrimaryIndexTrigger));
    }

    [Theory]
    [InlineData(Key.GamepadB)]
    [InlineData(Key.GamepadStart)]
    [InlineData(Key.Escape)]
    public void The_key_that_closes_the_pause_does_nothing_else(Key key)
    {
        var h = Host();
        var w = h.Get<ButtonWatcher>("Watch");
        h.Step();
        Tap(h, Key.Escape);
        Assert.True(h.Engine.Paused);
        h.Keys.Set(key, true);
        h.Step();
        Assert.False(h.Engine.Paused);
        h.Step(5);
        h.Keys.Set(key, false);
        h.Step(5);
        Assert.Equal(0, w.turnsRight);
    }
}
