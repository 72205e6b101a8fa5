/*
 * Plays the tutorial in a generated courtyard, moving a player between the guide's trigger sphere,
 * the task markers and a distant resting place, and reading the result from bubbles, banner,
 * sounds and trace lines. Yard writes the save and builds the scene, AtStage moves the guide
 * forward, Enter walks through a marker, and Bubble and Banner turn what is shown into strings.
 * Time matters throughout: a talk runs on engine time, so the waits are sums of line durations
 * plus a margin. A test steps the host once before it relies on the guide, so that the scene has
 * started.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The guide's seven stages and the task markers that move it on, in a small courtyard.</summary>
public class GuideTests
{
    /// <summary>
    /// The player's starting place, far outside the guide's sphere of radius 2 at the origin and
    /// the markers at z 20, so going here ends any contact.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0.9f, -30);

    /// <summary>
    /// With two dollar signs, double braces insert a value and single braces are plain YAML. The
    /// flag is the name of the Tasks field set to true and so decides which task the marker stands
    /// for. Extra is spliced in after the last field and must begin with a comma. Low and High sit
    /// 1 and 2 units above the marker.
    /// </summary>
    private static string Marker(string name, float x, string flag, string extra = "") => $$"""
              - name: {{name}}
                position: [{{x}}, 1, 20]
                components:
                  - BoxCollider: { isTrigger: true, size: [2, 3, 2] }
                  - Tasks: { {{flag}}: true, canvas: "/Markers/{{name}}/Arrow", one: "/Markers/{{name}}/Low", two: "/Markers/{{name}}/High"{{extra}} }
                children:
                  - name: Arrow
                    components: [Canvas]
                  - { name: Low, position: [0, 1, 0] }
                  - { name: High, position: [0, 2, 0] }
        """;

    /// <summary>
    /// Maps the guide's field names to the marker objects they refer to. Yard writes the references
    /// from it, and the won-castle test uses it to check that they all stay hidden. Level Marker is
    /// absent, so the guide holds no reference to it.
    /// </summary>
    private static readonly Dictionary<string, string> Arrows = new()
    {
        ["grumbaldArrow"] = "Grumbald Marker", ["commanderArrow"] = "Guide Arrow Marker", ["smoothArrow"] = "Walk Marker",
        ["teleportArrow"] = "Teleport Marker", ["storeArrow"] = "Store Marker", ["dummyArrow"] = "Dummy Marker",
        ["trashArrow"] = "Trash Marker", ["skeletonArrow"] = "Skeleton Marker",
    };

    private static HeadlessHost Yard(GameFixture fx, string save = "{}")
    {
        // The save has to be on disk before the host is created, so that the game starts from it.
        fx.WriteSave(save);
        // Eight bubbles, B0 to B7, each with a text child T. Bubble indexes this list up to
        // TutorialGuide.Slots, so a shorter list would make it fail.
        var bubbles = string.Join(", ", Enumerable.Range(0, 8).Select(i => $"\"/Guide/B{i}\""));
        var texts = string.Join(", ", Enumerable.Range(0, 8).Select(i => $"\"/Guide/B{i}/T\""));
        var bubbleObjects = string.Join("\n", Enumerable.Range(0, 8).Select(i => $$"""
                      - name: B{{i}}
                        children:
                          - name: T
                            components: [Text]
            """));
        // Two spots for each of the seven stages, for example position2n1 pointing to /Spots/S2a.
        // In the coordinates x is the stage and z is 1 for the first spot or 5 for the second, so
        // an expected position such as (2, 0, 1) reads as stage two, first spot.
        var spots = string.Join(", ", Enumerable.Range(1, 7).SelectMany(s => new[] { $"position{s}n1: \"/Spots/S{s}a\"", $"position{s}n2: \"/Spots/S{s}b\"" }));
        var spotObjects = string.Join("\n", Enumerable.Range(1, 7).SelectMany(s => new[]
        {
            $"      - {{ name: S{s}a, position: [{s}, 0, 1] }}",
            $"      - {{ name: S{s}b, position: [{s}, 0, 5] }}",
        }));
        // Markers stand 4 units apart and are 2 wide, which leaves gaps of 2, so a player set at
        // one marker's centre touches no other.
        var markers = string.Join("\n", new[]
        {
            Marker("Walk Marker", 10, "smoothArrow"),
            Marker("Teleport Marker", 14, "teleportArrow"),
            Marker("Store Marker", 18, "storeArrow"),
            Marker("Dummy Marker", 22, "dummyArrow", ", dummy1: \"/Dummies/D1\", dummy2: \"/Dummies/D2\", dummy3: \"/Dummies/D3\", dummy4: \"/Dummies/D4\""),
            Marker("Grumbald Marker", 26, "grumbaldArrow"),
            Marker("Trash Marker", 30, "trashArrow"),
            Marker("Skeleton Marker", 34, "skeletonArrow"),
            Marker("Guide Arrow Marker", 38, "commanderArrow"),
            Marker("Level Marker", 42, "levelArrow"),
        });
        // The guide's arrows are the markers themselves: hidden until the guide points at them.
        var arrowRefs = string.Join(", ", Arrows.Select(a => $"{a.Key}: \"/Markers/{a.Value}\""));
        // The inserted blocks sit at the left edge of the raw string because their lines bring
        // their own indentation; indenting the placeholders would shift only the first line of
        // each block and break the YAML.
        return fx.Host(new Dictionary<string, string>
        {
            ["Yard"] = $$"""
                objects:
                  - template: GameManager
                  - name: Guide
                    components:
                      - SphereCollider: { isTrigger: true, radius: 2 }
                      - TutorialGuide: { speechBubbles: [{{bubbles}}], speechText: [{{texts}}], speechNumbers: [true, false, false, false, false, false, false, false], firstTarget: "/First", secondTarget: "/Second", waypointNode1: "/Node", grumbald: "/Cast/Grumbald", dummies: "/Dummies", taskDone: WinWave, {{spots}}, {{arrowRefs}} }
                    children:
                {{bubbleObjects}}
                  - { name: First }
                  - { name: Second }
                  - { name: Node }
                  - name: Cast
                    children:
                      - { name: Grumbald }
                  - name: Spots
                    children:
                {{spotObjects}}
                  - name: Dummies
                    components: [DummiesPlayer]
                    children:
                      - { name: D1 }
                      - { name: D2 }
                      - { name: D3 }
                      - { name: D4 }
                  - name: Objective Banner
                    components: [{ HelpBanner: { helpBanner: "/Objective Banner/Panel", bannerText: "/Objective Banner/Panel/Objective" } }]
                    children:
                      - name: Panel
                        children:
                          - { name: Objective, components: [Text] }
                  - name: Markers
                    children:
                {{markers}}
                  - name: Player
                    tag: Player
                    position: [0, 0.9, -30]
                    components: [CharacterController]
                """,
        });
    }

    /// <summary>An object by name, shown or hidden.</summary>
    private static GameObject Named(HeadlessHost h, string name)
    {
        // Markers and Grumbald may be inactive while their parents stay active, so they are looked
        // up as children of the parent first. Other names go to the host's own lookup.
        foreach (var parent in new[] { "Markers", "Cast" })
            if (h.Obj(parent).transform.Find(name) is { } t) return t.gameObject;
        return h.Obj(name);
    }

    private static TutorialGuide Guide(HeadlessHost h) => h.Get<TutorialGuide>("Guide");

    /// <summary>Starts the yard with the guide moved on to <paramref name="stage"/>, as its markers would have.</summary>
    private static TutorialGuide AtStage(HeadlessHost h, int stage)
    {
        h.Step();
        var g = Guide(h);
        // Stages count from 1 and are finished in order: stage 4 means Advance(1), Advance(2),
        // Advance(3), and stage 1 means no call at all. Advance plays no chime, so tests may count
        // WinWave from here on.
        for (int n = 1; n < stage; n++) g.Advance(n);
        return g;
    }

    /// <summary>
    /// Sets the position outright and runs one step, in which leaving the old trigger and entering
    /// the new one are noticed. Nothing on the way between is touched.
    /// </summary>
    private static void WalkTo(HeadlessHost h, Vector3 at)
    {
        h.Obj("Player").transform.position = at;
        h.Step();
    }

    /// <summary>Shows the marker, as the guide would when it points there, and walks through it.</summary>
    private static void Enter(HeadlessHost h, string marker, bool show = true)
    {
        // Pass show as false to cross the place of a marker that should have stayed hidden. The
        // walk ends at Away, so a later Enter counts as a new entry.
        if (show) Named(h, marker).SetActive(true);
        WalkTo(h, Named(h, marker).transform.position);
        WalkTo(h, Away);
    }

    /// <summary>Which bubble is up (its slot) or "-" for none.</summary>
    private static string Bubble(HeadlessHost h)
    {
        // Gives the lowest active slot, so a second bubble wrongly left up at a higher slot would
        // not show here.
        var g = Guide(h);
        for (int i = 0; i < TutorialGuide.Slots; i++)
            if (g.speechBubbles[i]!.activeSelf) return i.ToString();
        return "-";
    }

    /// <summary>
    /// Gives an empty string while the panel is hidden, whatever text it holds. Tests that care
    /// about the text of a hidden banner read bannerText directly.
    /// </summary>
    private static string Banner(HeadlessHost h) => h.Get<HelpBanner>("Objective Banner") is var b && b.helpBanner!.activeSelf ? b.bannerText!.text : "";

    [Fact]
    public void Stage_one_speaks_its_seven_lines_in_turn_and_shows_the_objective_from_the_sixth()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        Assert.Equal("-", Bubble(h));
        Assert.Equal("", Banner(h));
        WalkTo(h, Vector3.Zero);
        var g = Guide(h);
        // Sample a quarter second after each line change: 5, 3.5, 4, 5, 4, 4, 5 seconds.
        var seen = new List<string>();
        // The waits add up to samples at 0.25, 5.25, 8.75, 12.75, 17.75, 21.75, 25.75 and 30.75 s,
        // while the lines change at 5, 8.5, 12.5, 17.5, 21.5, 25.5 and 30.5 s. The eighth sample
        // falls after the last line and must find no bubble.
        foreach (var wait in new[] { 0.25, 5, 3.5, 4, 5, 4, 4, 5 })
        {
            h.RunFor(wait);
            seen.Add(Bubble(h) + (Bubble(h) == "-" ? "" : ":" + g.speechText[int.Parse(Bubble(h))]!.text));
            if (Bubble(h) == "5") Assert.Equal("Walk to the Arrow", Banner(h));
        }
        Assert.Equal(new[]
        {
            "0:Good morning to you recruit", "1:I hear you are new", "2:It's okay, I will show you the ropes",
            "3:Use the Touchpad to move around", "4:Click the pad in to Run or Snap Rotate", "5:Walk to that tree on my left",
            "6:Then come and talk to me again if you want to know more", "-",
        }, seen);
        Assert.False(Named(h, "Grumbald").activeSelf);
        Assert.True(Named(h, "Walk Marker").activeSelf);
        Assert.Equal("Walk to the Arrow", Banner(h));
    }

    [Fact]
    public void Walking_out_and_back_in_neither_restarts_nor_repeats_the_talk()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        WalkTo(h, Vector3.Zero);
        // At 6 s the second line is up, which lasts from 5 to 8.5 s. A restart on re-entry would
        // show slot 0 again. The 40 s that follow outlast the whole talk of 30.5 s, so the next
        // walk-up tests for a repeat.
        h.RunFor(6);
        Assert.Equal("1", Bubble(h));
        WalkTo(h, Away);
        WalkTo(h, Vector3.Zero);
        Assert.Equal("1", Bubble(h));
        h.RunFor(40);
        Assert.Equal("-", Bubble(h));
        WalkTo(h, Away);
        WalkTo(h, Vector3.Zero);
        h.RunFor(1);
        Assert.Equal("-", Bubble(h));
    }

    [Fact]
    public void A_won_castle_has_no_tutorial()
    {
        using var fx = new GameFixture();
        var h = Yard(fx, "{\"levelCastleComplete\":true}");
        h.Step();
        WalkTo(h, Vector3.Zero);
        h.RunFor(20);
        Assert.False(Guide(h).doingTutorial);
        Assert.Equal("-", Bubble(h));
        // The marker is left hidden, so crossing its place must neither chime nor bring up a
        // banner.
        Enter(h, "Walk Marker", show: false);
        Assert.Equal("", Banner(h));
        Assert.DoesNotContain(h.Engine.Audio.Played, p => p.clip == "WinWave");
        Assert.All(Arrows.Values, a => Assert.False(Named(h, a).activeSelf));
    }

    [Fact]
    public void The_walk_marker_moves_the_guide_on_chimes_and_goes_in_the_same_frame()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        Named(h, "Walk Marker").SetActive(true);
        h.Step();
        // WalkTo runs a single step, so everything asserted below has to happen in the frame of
        // contact. The guide was not talking, so nothing delays the next stage.
        WalkTo(h, Named(h, "Walk Marker").transform.position);
        var g = Guide(h);
        Assert.False(g.stage1);
        Assert.True(g.stage2);
        Assert.True(g.commanderArrow!.activeSelf);
        Assert.False(Named(h, "Walk Marker").activeSelf);
        Assert.Single(h.Engine.Audio.Played, p => p.clip == "WinWave");
        Assert.Equal("Teleport to the Arrow", h.Get<HelpBanner>("Objective Banner").bannerText!.text);
        Assert.Equal("Now try moving with Teleport", g.speechText[0]!.text);
        // Slot 6 held stage one's seventh line; it must be blanked, or the old text would linger
        // in a stage with fewer lines.
        Assert.Equal("", g.speechText[6]!.text);
        // The guide's walk target moved to stage two's first spot.
        Assert.Equal(new Vector3(2, 0, 1), h.Obj("Node").transform.position);
    }

    [Theory]
    [InlineData("Guide Arrow Marker")]
    [InlineData("Level Marker")]
    public void Arrows_that_only_bob_change_nothing(string marker)
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        Named(h, marker).SetActive(true);
        h.Step();
        var arrow = Named(h, marker).transform.Find("Arrow")!;
        // The marker is at y 1, with Low 1 and High 2 above it, so the arrow moves between y 2 and
        // 3; the range adds 0.01 of tolerance at each end.
        var y0 = arrow.position.Y;
        h.RunFor(0.3);
        Assert.NotEqual(y0, arrow.position.Y);
        Assert.InRange(arrow.position.Y, 1.99f, 3.01f);
        Enter(h, marker);
        Assert.True(Guide(h).stage1);
        Assert.True(Named(h, marker).activeSelf);
        Assert.DoesNotContain(h.Engine.Audio.Played, p => p.clip == "WinWave");
    }

    [Fact]
    public void Dummies_gone_before_the_marker_is_reached_end_the_stage_the_frame_after()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var g = AtStage(h, 4);
        foreach (var d in new[] { "D1", "D2", "D3", "D4" }) h.Engine.Destroy(h.Obj(d));
        h.Step();
        Named(h, "Dummy Marker").SetActive(true);
        h.Step();
        WalkTo(h, Named(h, "Dummy Marker").transform.position);
        // Either stage is accepted in the frame of contact; only after one more step must stage 4
        // be over.
        Assert.True(g.stage4 || g.stage5);
        h.Step();
        Assert.False(g.stage4);
        Assert.True(g.stage5);
        Assert.False(Named(h, "Dummy Marker").activeSelf);
        Assert.Equal("Try and defeat Grumbald the Cake Thief", h.Get<HelpBanner>("Objective Banner").bannerText!.text);
    }

    [Fact]
    public void The_dummy_marker_waits_while_any_watched_dummy_stands()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var g = AtStage(h, 4);
        // Enter takes the player away again, so the marker has to keep watching the dummies
        // without anyone standing in it. Three of four destroyed is not enough, even after 2 s.
        Enter(h, "Dummy Marker");
        foreach (var d in new[] { "D1", "D2", "D3" }) h.Engine.Destroy(h.Obj(d));
        h.RunFor(2);
        Assert.True(g.stage4);
        h.Engine.Destroy(h.Obj("D4"));
        h.Step(2);
        Assert.True(g.stage5);
    }

    [Fact]
    public void The_arena_half_minute_hides_the_banner_at_once_and_runs_once()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var g = AtStage(h, 6);
        g.banner!.SetActive(true);
        Enter(h, "Trash Marker");
        Assert.False(g.banner.activeSelf);
        Assert.False(Named(h, "Trash Marker").transform.Find("Arrow")!.gameObject.GetComponent<Canvas>()!.enabled);
        // The second entry comes at about 20 s. At 29.5 s the stage must still be running and at
        // 30.5 s it must be over, so the re-entry neither restarts nor shortens the half minute.
        h.RunFor(20);
        Enter(h, "Trash Marker");
        h.RunFor(9.5);
        Assert.True(g.stage6);
        Assert.True(Named(h, "Trash Marker").activeSelf);
        h.RunFor(1);
        Assert.True(g.stage7);
        Assert.False(Named(h, "Trash Marker").activeSelf);
        Assert.Single(h.Engine.Audio.Played, p => p.clip == "WinWave");
        Assert.Equal("Defeat the Undead invaders!", h.Get<HelpBanner>("Objective Banner").bannerText!.text);
        // A second countdown begun by the re-entry would end at about 50 s; running on to about 61
        // s shows that no second chime comes.
        h.RunFor(31);
        Assert.Single(h.Engine.Audio.Played, p => p.clip == "WinWave");
    }

    [Fact]
    public void After_the_last_task_the_banner_says_head_to_the_gate_and_the_guide_is_done()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var g = AtStage(h, 7);
        Enter(h, "Skeleton Marker");
        Assert.True(g.stage8);
        Assert.False(g.canChat);
        Assert.Equal(TutorialGuide.AfterLast, h.Get<HelpBanner>("Objective Banner").bannerText!.text);
        Assert.False(g.banner!.activeSelf);
        // With canChat false, a new walk-up must not open a bubble. The closing text is checked on
        // bannerText above because the panel itself is hidden by then.
        WalkTo(h, Vector3.Zero);
        h.RunFor(5);
        Assert.Equal("-", Bubble(h));
    }

    [Fact]
    public void Grumbald_comes_back_once_at_stage_five()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var g = AtStage(h, 5);
        g.grumbald!.SetActive(false);
        g.TaskComplete();
        WalkTo(h, Vector3.Zero);
        // 13.5 s is still within the third line, after lines of 4 and 5 s. One second later the
        // fourth line is up, and Grumbald must return with that line and not earlier.
        h.RunFor(4 + 5 + 4.5);
        Assert.Equal("2", Bubble(h));
        Assert.False(g.grumbald.activeSelf);
        h.RunFor(1);
        Assert.Equal("3", Bubble(h));
        Assert.True(g.grumbald.activeSelf);
        Assert.True(g.grumbaldDead);
        Assert.True(Named(h, "Grumbald Marker").activeSelf);
    }

    /// <summary>
    /// Stage one's first spot is (1, 0, 1). The first case is off by 0.3 in x and 0.4 in y and
    /// passes although z is 29 away; the others are off by 0.6 in x or in y alone and fail although
    /// z matches. What moves is the waypoint node, from the first spot to the second.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 0.4f, 30f, true)]   // within half a unit in x and y, whatever z
    [InlineData(1.6f, 0f, 1f, false)]
    [InlineData(1f, 0.6f, 1f, false)]
    public void The_guide_at_its_first_spot_heads_for_the_second(float x, float y, float z, bool moves)
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        Assert.Equal(new Vector3(1, 0, 1), h.Obj("Node").transform.position);
        h.Obj("Guide").transform.position = new Vector3(x, y, z);
        h.Step();
        Assert.Equal(moves ? new Vector3(1, 0, 5) : new Vector3(1, 0, 1), h.Obj("Node").transform.position);
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    public void Each_stage_fills_only_its_own_slots(int stage, int lines)
    {
        Assert.Equal(lines, TutorialGuide.Lines[stage].Length);
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        var g = Guide(h);
        // Lines counts from 0 but Stage from 1: row 3 with its 4 lines is Stage(4), which fills
        // slots 0 to 3 and leaves 4 to 7 empty. Row 5 fills all eight.
        g.Stage(stage + 1);
        for (int i = 0; i < TutorialGuide.Slots; i++)
            Assert.Equal(i < lines, g.speechText[i]!.text.Length > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_done_mid_talk_is_heard_out_then_the_next_stage_starts_fresh_at_a_new_walk_up(bool backAtTheGuide)
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        WalkTo(h, Vector3.Zero);
        h.RunFor(5 + 3.5 + 4 + 5 + 4 + 1); // slot 5 is up and the walk arrow with it
        Assert.Equal("5", Bubble(h));
        WalkTo(h, Named(h, "Walk Marker").transform.position);
        // The chime and the banner answer the task at once; the line under way stays up.
        Assert.Single(h.Engine.Audio.Played, p => p.clip == "WinWave");
        Assert.Equal("", Banner(h));
        Assert.Equal("5", Bubble(h));
        WalkTo(h, backAtTheGuide ? Vector3.Zero : Away);
        // The task was reported at about 22.5 s, one second into slot 5, which ends at 25.5 s.
        // These 3.2 s lead to about 25.7 s, where the last line must still be stage one's and not
        // text of stage two.
        h.RunFor(3.2);
        Assert.Equal("6", Bubble(h));
        Assert.Equal("Then come and talk to me again if you want to know more", Guide(h).speechText[6]!.text);
        // The rest of the stage no longer points at the task already done.
        Assert.False(Named(h, "Walk Marker").activeSelf);
        Assert.True(Named(h, "Guide Arrow Marker").activeSelf);
        Assert.Equal("", Banner(h));
        h.RunFor(5.5);
        // The next stage's talk waits for a new walk-up, also for a recruit who stood by the guide.
        Assert.Equal("-", Bubble(h));
        h.RunFor(30);
        Assert.Equal("-", Bubble(h));
        // A recruit already inside the sphere has to leave it first, since standing there does not
        // count as a walk-up.
        if (backAtTheGuide) WalkTo(h, Away);
        WalkTo(h, Vector3.Zero);
        h.RunFor(0.25);
        // Stage 2 from its first line, whether the recruit waited by the guide or came back later.
        Assert.Equal("0", Bubble(h));
        Assert.Equal("Now try moving with Teleport", Guide(h).speechText[0]!.text);
        Assert.Single(h.Engine.Audio.Played, p => p.clip == "WinWave");
        // The trace shows the line was spoken once in the whole run, including the long wait
        // beside the guide.
        Assert.Single(h.TraceLines, l => l.EndsWith("say Now try moving with Teleport"));
    }

    [Fact]
    public void A_report_waiting_for_a_talk_that_was_switched_off_goes_ahead_when_the_guide_is_back()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        h.Step();
        WalkTo(h, Vector3.Zero);
        h.RunFor(5 + 3.5 + 4 + 5 + 4 + 1);
        WalkTo(h, Named(h, "Walk Marker").transform.position);
        WalkTo(h, Away);
        var guide = h.Obj("Guide");
        guide.SetActive(false);
        // Ten seconds is longer than the 8 s left of the talk, yet stage 2 must not begin while
        // the guide is inactive. The report is kept and has to take effect within one step of the
        // guide's return.
        h.RunFor(10);
        Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("stage 2"));
        guide.SetActive(true);
        h.Step();
        Assert.Contains(h.TraceLines, l => l.EndsWith("stage 2"));
        WalkTo(h, Vector3.Zero);
        h.RunFor(0.25);
        Assert.Equal("0", Bubble(h));
        Assert.Equal("Now try moving with Teleport", Guide(h).speechText[0]!.text);
    }
}
