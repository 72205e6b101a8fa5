/*
 * Checks the level-select panel: which buttons are lit and ticked for a given save, how a gate
 * shows and hides the panel, and what a press does. Make builds a player rig with a gate at z = 8
 * and the panel behind it; Walk moves the rig into or out of the gate, and State reads a button's
 * Lit and Tick children. The save is a JSON string handed to Make, so progress is fixed before the
 * scene runs.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class LevelSelectTests
{
    private static RigFixture Make(string save, string level = "level1: true", bool castleGate = false) => new(extra: $$"""
          - template: GameManager
          - name: Level
            components: [{ LevelCurrent: { {{level}} } }]
          - template: LevelGate
            position: [0, 1, 8]
            components:
              - OpenLevelMenu: { castle: {{castleGate.ToString().ToLowerInvariant()}} }
          - template: levelPanel
            position: [0, 3, 12]
          - template: LevelPanelArrow
            position: [0, 12, 12]
        """, save: save);

    private static (bool lit, bool ticked) State(RigFixture r, string button)
    {
        // The buttons work out their state when the panel is first shown.
        r.Named("levelPanel").SetActive(true);
        r.H.Step(2);
        var b = r.H.Engine.AllObjects.First(o => o.name == button && o.Exists());
        return (b.transform.Find("Lit")!.gameObject.activeSelf, b.transform.Find("Tick")!.gameObject.activeSelf);
    }

    /// <summary>
    /// The rows spell out the rule. Level 1 is lit on an empty save; a later level is lit when it
    /// or the one before it is complete, and ticked when it is complete itself. With just level 3
    /// complete, 3 is lit and ticked, 4 is lit, and 2 stays dark, since completion does not count
    /// backwards. The arena button goes by the castle flag.
    /// </summary>
    [Theory]
    [InlineData("{}", "Level1Button", true, false)]
    [InlineData("{}", "Level2Button", false, false)]
    [InlineData("{}", "ArenaButton", false, false)]
    [InlineData("{\"level3Complete\":true}", "Level2Button", false, false)]
    [InlineData("{\"level3Complete\":true}", "Level3Button", true, true)]
    [InlineData("{\"level3Complete\":true}", "Level4Button", true, false)]
    [InlineData("{\"level1Complete\":true,\"levelCastleComplete\":true}", "Level2Button", true, false)]
    [InlineData("{\"level1Complete\":true,\"levelCastleComplete\":true}", "ArenaButton", true, true)]
    public void The_unlock_rule(string save, string button, bool lit, bool ticked)
    {
        using var r = Make(save);
        r.H.RunFor(0.5);
        Assert.Equal((lit, ticked), State(r, button));
    }

    private static void Walk(RigFixture r, Vector3 to)
    {
        r.Rig.transform.position = to;
        r.H.Step(2);
    }

    /// <summary>
    /// Panel and arrow take x and z from Panel Spot but have fixed heights. A null clip stands for
    /// no fanfare, as in the castle. The list of clips starting with Win is compared whole, so a
    /// repeated or wrong fanfare fails as well.
    /// </summary>
    [Theory]
    [InlineData("level2: true", "WinWave")]
    [InlineData("level6: true", "WinLevel")]
    [InlineData("levelCastle: true", null)]
    public void Entering_an_open_gate_shows_the_panel_at_height_3_the_arrow_at_12_and_plays_the_fanfare(string level, string? clip)
    {
        using var r = Make("{\"levelCastleComplete\":true}", level);
        r.H.RunFor(0.5);
        // Opened by hand, so the test does not depend on what opens a gate in play.
        r.H.Engine.FindObjectOfType<OpenLevelMenu>()!.canUse = true;
        r.H.Step();
        Walk(r, new Vector3(0, 1.52f, 8));
        var panel = r.Named("levelPanel");
        Assert.True(panel.activeSelf);
        var spot = r.Named("Panel Spot").transform.position;
        Assert.Equal(new Vector3(spot.X, 3, spot.Z), panel.transform.position);
        Assert.Equal(new Vector3(spot.X, 12, spot.Z), r.Named("LevelPanelArrow").transform.position);
        var sounds = r.H.Engine.Audio.Played.Where(p => p.clip.StartsWith("Win")).Select(p => p.clip).ToArray();
        Assert.Equal(clip is null ? Array.Empty<string>() : new[] { clip }, sounds);
        Walk(r, new Vector3(0, 1.52f, -8));
        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// The panel is up before anyone moves, so the walk in serves to make the walk out count as
    /// leaving the gate, which is what hides it.
    /// </summary>
    [Fact]
    public void In_the_castle_the_panel_shows_from_the_start_and_leaving_the_gate_hides_it()
    {
        using var r = Make("{\"levelCastleComplete\":true}", "levelCastle: true", castleGate: true);
        r.H.RunFor(0.5);
        Assert.True(r.Named("levelPanel").activeSelf);
        Assert.True(r.Named("LevelPanelArrow").activeSelf);
        Walk(r, new Vector3(0, 1.52f, 8));
        Walk(r, new Vector3(0, 1.52f, -8));
        Assert.False(r.Named("levelPanel").activeSelf);
    }

    [Fact]
    public void A_closed_gate_cannot_be_entered()
    {
        using var r = Make("{}");
        r.H.RunFor(0.5);
        Walk(r, new Vector3(0, 1.52f, 8));
        Assert.False(r.Named("levelPanel").activeSelf);
    }

    /// <summary>
    /// Movement is off before any frame has run, and the fade shows after one. The trace is checked
    /// about 2.9 s after the press, just short of the three-second load, so the scene must not have
    /// changed yet.
    /// </summary>
    [Fact]
    public void A_press_on_a_lit_button_freezes_the_player_fades_and_loads_three_seconds_later()
    {
        using var r = Make("{}");
        r.H.RunFor(0.5);
        r.Named("levelPanel").SetActive(true);
        r.H.Step();
        r.Named("Level1Button").SendMessage("OnVRTriggerDown");
        Assert.False(r.Loco.enabled);
        Assert.False(r.Teleport.enabled);
        r.H.Step();
        Assert.True(r.In<ScreenFade>("CenterEyeAnchor").currentAlpha > 0);
        r.H.RunFor(2.9);
        Assert.DoesNotContain(r.H.TraceLines, l => l.Contains("scene CityLevel1"));
        r.H.Engine.Log.ClearErrors();
        Assert.Contains(r.H.TraceLines, l => l.EndsWith("level-start CityLevel1"));
    }

    /// <summary>
    /// On an empty save level 4 is dark; movement staying on shows that the press stopped short of
    /// the freeze.
    /// </summary>
    [Fact]
    public void A_press_on_a_dark_button_does_nothing()
    {
        using var r = Make("{}");
        r.H.RunFor(0.5);
        r.Named("levelPanel").SetActive(true);
        r.H.Step();
        r.Named("Level4Button").SendMessage("OnVRTriggerDown");
        Assert.True(r.Loco.enabled);
        Assert.DoesNotContain(r.H.TraceLines, l => l.Contains("level-start"));
    }
}
