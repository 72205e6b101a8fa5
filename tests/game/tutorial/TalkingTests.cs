/*
 * Drives a Talking component through a small Yard scene and checks which speech bubble is visible
 * over time. Make writes the save, then builds the scene with five one-second lines and a trigger
 * of radius 2. Walk moves the player in or out of that trigger, and Watch turns the visible
 * bubbles into a string such as "0011". Tests take one step before the first Walk, so the scene
 * has started before the player enters.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class TalkingTests
{
    private static HeadlessHost Make(bool tutorial = false, bool max = false, string save = "{}")
    {
        var fx = new GameFixture();
        fx.WriteSave(save);
        // Bubbles are given as absolute paths, so B0 to B4 must stay children of /Talker/Talk or
        // the references no longer match.
        var bubbles = string.Join(", ", Enumerable.Range(0, 5).Select(i => $"\"/Talker/Talk/B{i}\""));
        return fx.Host(new Dictionary<string, string>
        {
            ["Yard"] = $$"""
                objects:
                  - template: GameManager
                  - name: Talker
                    components: [{ Health: { maxHealth: 10 } }]
                    children:
                      - name: Talk
                        components:
                          - Canvas
                          - SphereCollider: { radius: 2 }
                          - Talking: { doingTutorial: {{tutorial.ToString().ToLowerInvariant()}}, max: {{max.ToString().ToLowerInvariant()}}, chatBubbles: [{{bubbles}}], chatTimers: [1, 1, 1, 1, 1], chatNumbers: [false, false, false, false, false] }
                        children:
                          - { name: B0 }
                          - { name: B1 }
                          - { name: B2 }
                          - { name: B3 }
                          - { name: B4 }
                  - name: Player
                    tag: Player
                    position: [0, 0, 10]
                    components: [CharacterController]
                  - name: Banner
                    components: [{ HelpBanner: { helpBanner: "/Banner/Panel" } }]
                    children:
                      - { name: Panel }
                """,
        });
    }

    /// <summary>Which bubble shows, sampled every half second, a quarter second off the line changes.</summary>
    private static string Watch(HeadlessHost h, double seconds)
    {
        // The first sample falls at 0.25 s and later ones at 0.75, 1.25 and so on, so a one-second
        // line gives two equal characters and no sample lands on a change.
        var shown = new List<string>();
        for (double t = 0; t < seconds; t += 0.5)
        {
            h.RunFor(t == 0 ? 0.25 : 0.5);
            // Find returns null for a hidden object, so a hit means the bubble is showing; the
            // lowest index wins, and -1 becomes a dash.
            var b = Enumerable.Range(0, 5).FirstOrDefault(i => h.Engine.Find($"B{i}") is not null, -1);
            shown.Add(b < 0 ? "-" : b.ToString());
        }
        return string.Join("", shown);
    }

    private static void Walk(HeadlessHost h, bool near)
    {
        // Ten metres is well outside the radius of 2; the step after the move lets the trigger
        // notice it.
        h.Obj("Player").transform.position = near ? Vector3.Zero : new Vector3(0, 0, 10);
        h.Step();
    }

    [Fact]
    public void Five_lines_one_after_another_and_nothing_more()
    {
        var h = Make();
        h.Step();
        Walk(h, true);
        Assert.Equal("0011223344----", Watch(h, 7));
        Assert.False(h.Get<Canvas>("Talk").enabled);
    }

    [Fact]
    public void Leaving_during_line_2_and_coming_back_shows_line_2_again()
    {
        var h = Make();
        h.Step();
        Walk(h, true);
        h.RunFor(2.3);
        Walk(h, false);
        Assert.False(h.Get<Canvas>("Talk").enabled);
        Walk(h, true);
        Assert.StartsWith("2233", Watch(h, 2));
    }

    [Fact]
    public void Leaving_during_the_last_line_starts_over_at_line_0()
    {
        var h = Make();
        h.Step();
        Walk(h, true);
        h.RunFor(4.3);
        Walk(h, false);
        Walk(h, true);
        Assert.StartsWith("00", Watch(h, 1));
    }

    [Fact]
    public void With_max_line_0_is_said_twice()
    {
        var h = Make(max: true);
        h.Step();
        Walk(h, true);
        Assert.StartsWith("000011", Watch(h, 3));
    }

    [Theory]
    [InlineData("{}", "----")]
    [InlineData("{\"levelCastleComplete\":true}", "0011")]
    public void A_tutorial_talker_keeps_quiet_until_the_castle_is_won(string save, string expected)
    {
        var h = Make(tutorial: true, save: save);
        h.Step();
        Walk(h, true);
        Assert.Equal(expected, Watch(h, 2));
        // The canvas check bites only in the silent row: there the panel is open although no
        // bubble shows.
        Assert.True(h.Get<Canvas>("Talk").enabled || expected != "----");
    }

    [Fact]
    public void A_dead_talker_takes_its_panel_with_it_at_once()
    {
        var h = Make();
        h.Step();
        Walk(h, true);
        h.RunFor(0.3);
        h.Get<Health>("Talker").TakeDamage(100);
        h.Step();
        Assert.Null(h.Engine.Find("Talk"));
    }

    [Fact]
    public void The_banner_is_hidden_from_the_start()
    {
        var h = Make();
        h.Step();
        Assert.Null(h.Engine.Find("Panel"));
    }
}
