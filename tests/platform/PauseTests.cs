/*
 * Checks what a pause stops, what it leaves running and how the menu hands control back to the
 * game. A scene with a Ticker and a silent AudioSource supplies things that should freeze: a frame
 * counter, a timed routine and a playing voice. Tests set keys on the headless host and step
 * frames, then read the engine, the menu and the virtual headset.
 */
using System.Collections;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Counts its frames and, a second of game time after it starts, rings once.</summary>
public sealed class Ticker : Behaviour
{
    public int updates;
    public bool rang;
    public override void Start() => StartRoutine(Ring());
    public override void Update() => updates++;

    private IEnumerator Ring()
    {
        yield return new WaitSeconds(1);
        rang = true;
    }
}

public class PauseTests
{
    private static HeadlessHost Host(string scene = "A") => TestGame.Host(new Dictionary<string, string>
    {
        [scene] = """
            objects:
              - name: Clock
                components: [Ticker, { AudioSource: { playOnAwake: false } }]
            """,
    });

    /// <summary>
    /// Holds the key for one frame and releases it for another, so each tap costs two frames and a
    /// second tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key)
    {
        h.Keys.Set(key, true);
        h.Step();
        h.Keys.Set(key, false);
        h.Step();
    }

    [Fact]
    public void Esc_freezes_game_time_behaviours_routines_and_sounds_until_it_is_pressed_again()
    {
        var h = Host();
        var ticker = h.Get<Ticker>("Clock");
        h.RunFor(0.5);
        // Half a second of silence: it would have ended long before the pause is over.
        var clip = new AudioClip("Bell", 8000, 1, new short[4000]);
        h.Get<AudioSource>("Clock").PlayOneShot(clip, 1);
        Tap(h, Key.Escape);
        Assert.True(h.Engine.Paused);
        Assert.True(h.Pause.IsOpen);
        double frozenAt = h.Engine.Time.PreciseTime;
        int updates = ticker.updates;
        double input = h.Engine.Time.InputTime;

        h.RunFor(5);
        Assert.Equal(frozenAt, h.Engine.Time.PreciseTime);
        Assert.Equal(updates, ticker.updates);
        Assert.False(ticker.rang);
        Assert.Single(h.Engine.Audio.Voices);
        // The input clock goes on, so a script or a recording can lead out of the pause.
        Assert.Equal(input + 5, h.Engine.Time.InputTime, 3);

        Tap(h, Key.Escape);
        Assert.False(h.Engine.Paused);
        // The routine had used about half of its second before the pause, so one more second is
        // enough to ring.
        h.RunFor(1);
        Assert.True(ticker.rang);
        // The allowance of 0.1 s covers the frames spent in the tap; had the five paused seconds
        // counted, the clock would be far beyond it.
        Assert.True(h.Engine.Time.PreciseTime < frozenAt + 1.1);
        h.RunFor(3);
        Assert.Empty(h.Engine.Audio.Voices);
        Assert.Contains(h.TraceLines, l => l.EndsWith(" pause"));
        Assert.Contains(h.TraceLines, l => l.EndsWith(" resume"));
    }

    [Theory]
    [InlineData(PauseItem.Resume, false, false)]
    [InlineData(PauseItem.Controls, false, true)]
    [InlineData(PauseItem.Quit, true, false)]
    public void A_menu_item_chosen_with_the_keys_does_what_it_says(PauseItem item, bool quits, bool backPressed)
    {
        var h = Host();
        Tap(h, Key.Escape);
        // The item's enum value serves as the number of Down presses, so this relies on the menu
        // listing its items in enum order from a selection at 0. The check before Enter catches a
        // mismatch.
        int steps = (int)item;
        for (int i = 0; i < steps; i++) Tap(h, Key.Down);
        Assert.Equal(item, h.Pause.Items[h.Pause.Selected]);
        // Enter is held and stepped by hand instead of tapped, because the pause state is read
        // after the first frame and the back button in the very next one.
        h.Keys.Set(Key.Enter, true);
        h.Step();
        Assert.False(h.Engine.Paused);
        Assert.Equal(quits, h.Engine.QuitRequested);
        h.Step();
        // "Controls" holds the headset's back button for a frame, which opens the help panel.
        Assert.Equal(backPressed, h.Headset.WentDown(VrButton.Back));
    }

    [Fact]
    public void Quit_to_title_loads_the_title_and_the_title_offers_no_way_back_to_itself()
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - name: Clock\n    components: [Ticker]\n",
            [PauseMenu.TitleScene] = "objects:\n  - name: Splash\n",
        });
        Tap(h, Key.Escape);
        h.Pause.Choose(PauseItem.QuitToTitle);
        h.Step();
        Assert.Equal(PauseMenu.TitleScene, h.Engine.ActiveScene!.name);
        Tap(h, Key.Escape);
        Assert.DoesNotContain(PauseItem.QuitToTitle, h.Pause.Items);
        Assert.Contains(PauseItem.Settings, h.Pause.Items);
    }

    [Fact]
    public void The_click_that_resumes_is_not_also_a_trigger_press_in_the_world()
    {
        var h = Host();
        Tap(h, Key.Escape);
        h.Keys.Set(Key.MouseLeft, true);
        h.Step();
        h.Pause.Choose(PauseItem.Resume);
        // The mouse button stays down through the resume. Even three frames later it must not
        // count as the trigger; only a release and a new press do.
        h.Step(3);
        Assert.False(h.Headset.Held(VrButton.PrimaryIndexTrigger));
        h.Keys.Set(Key.MouseLeft, false);
        h.Step();
        h.Keys.Set(Key.MouseLeft, true);
        h.Step();
        Assert.True(h.Headset.WentDown(VrButton.PrimaryIndexTrigger));
    }

    [Fact]
    public void With_the_pause_rebound_its_new_key_pauses_and_with_none_Esc_still_does()
    {
        var h = Host();
        h.Controls.Bindings.Rebind(InputAction.Pause, Key.P);
        Tap(h, Key.Escape);
        Assert.False(h.Engine.Paused);
        Tap(h, Key.P);
        Assert.True(h.Engine.Paused);
        // Closes the menu first, so that the Escape below has to open it and cannot be mistaken
        // for closing it.
        Tap(h, Key.P);
        h.Controls.Bindings.Set(InputAction.Pause, Array.Empty<Key>());
        Tap(h, Key.Escape);
        Assert.True(h.Engine.Paused);
    }
}
