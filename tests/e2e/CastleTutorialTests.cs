using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A recruit's first morning in the real courtyard, from the guide's greeting to the boss.</summary>
public class CastleTutorialTests
{
    /// <summary>A task done quickly leaves the guide's last lines to be heard out before the next stage is prepared.</summary>
    private const double HeardOut = 15;

    private static HeadlessHost Start(GameFixture fx)
    {
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CastleTutorial");
        return h;
    }

    private static GameObject Rig(HeadlessHost h) => h.Obj("ZephPlayerController(Clone)");

    private static void StandAt(HeadlessHost h, Vector3 at)
    {
        Rig(h).transform.position = new Vector3(at.X, 1.52f, at.Z);
        h.Step(2);
    }

    /// <summary>Walks up to the guide, listens until the marker it points at shows, walks into it.</summary>
    private static void DoStage(HeadlessHost h, string marker, int next)
    {
        StandAt(h, h.Obj("Guide").transform.position + new Vector3(0, 0, -1.5f));
        h.RunUntil(() => h.Engine.Find(marker) is not null, 60);
        StandAt(h, h.Obj(marker).transform.position);
        StandAt(h, new Vector3(-2, 0, -14));
        h.RunUntil(() => next == 8 ? h.Get<TutorialGuide>("Guide").stage8 : h.TraceLines.Any(l => l.EndsWith($"stage {next}")), HeardOut);
    }

    /// <summary>A long run: in a test class of its own, so it runs beside the rest of the suite.</summary>
    public class SevenTasks
    {
        [Fact]
        public void The_guide_leads_the_recruit_through_all_seven_tasks_and_the_undead_come()
        {
            using var fx = new GameFixture();
            var h = Start(fx);
            h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith("say Good morning to you recruit")), 10);
            var rig = Rig(h);
            Assert.False(rig.GetComponent<ZephPlayerController>()!.enabled);
            h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith("say Use the Touchpad to move around")), 15);
            Assert.True(rig.GetComponent<ZephPlayerController>()!.enabled);

            h.RunUntil(() => h.Engine.Find("Tree Marker") is not null, 15);
            Assert.Equal("Walk to the Arrow", h.Get<HelpBanner>("Objective Banner").bannerText!.text);
            var tm = h.Get<Tasks>("Tree Marker");
            // Reached while "Walk to that tree" is still up: the guide finishes stage 1 before stage 2.
            StandAt(h, h.Obj("Tree Marker").transform.position);
            h.Step();
            var tail = $"guide {tm.tutorialGuide is not null} done {tm.done} active {tm.gameObject.activeSelf} g1 {h.Get<TutorialGuide>("Guide").stage1} doing {h.Get<TutorialGuide>("Guide").doingTutorial}\n" + string.Join("\n", h.Engine.Log.Errors.TakeLast(3));
            Assert.True(h.TraceLines.Any(l => l.EndsWith("task 1")), tail);
            Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("stage 2"));
            var controls = h.Engine.FindObjectOfType<Controls>()!;
            Assert.True(controls.goController!.activeSelf && controls.ballBlue!.activeSelf);
            h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith("stage 2")), HeardOut);
            Assert.Contains(h.TraceLines, l => l.EndsWith("say Then come and talk to me again if you want to know more"));
            // The last line put the controller model and its touchpad ball away again.
            Assert.False(controls.goController.activeSelf);
            Assert.False(controls.ballBlue.activeSelf);
            // ...without bringing back the arrow or the banner of the task already done.
            Assert.False(tm.gameObject.activeSelf);
            Assert.False(h.Get<HelpBanner>("Objective Banner").helpBanner!.activeSelf);

            DoStage(h, "Teleport Marker", 3);
            DoStage(h, "Store Marker", 4);

            // The chopping: the practice row gives way to four dummies to chop.
            StandAt(h, h.Obj("Guide").transform.position + new Vector3(0, 0, -1.5f));
            h.RunUntil(() => h.Engine.Find("Dummy Marker") is not null, 30);
            Assert.NotNull(h.Engine.Find("Chop 1"));
            StandAt(h, h.Obj("Dummy Marker").transform.position);
            foreach (var d in new[] { "Chop 1", "Chop 2", "Chop 3", "Chop 4" }) h.Engine.Destroy(h.Obj(d));
            h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith("stage 5")), HeardOut);
            StandAt(h, new Vector3(-2, 0, -14));

            // Grumbald comes back for his punishment; once he is down his marker ends the stage.
            StandAt(h, h.Obj("Guide").transform.position + new Vector3(0, 0, -1.5f));
            h.RunUntil(() => h.Engine.Find("Grumbald Marker") is not null, 30);
            var grumbald = h.Obj("Grumbald");
            StandAt(h, h.Obj("Grumbald Marker").transform.position); // he still stands: the marker is shut
            h.RunFor(0.5);
            Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("stage 6"));
            StandAt(h, new Vector3(-2, 0, -14));
            grumbald.GetComponent<Health>()!.TakeDamage(1000);
            h.RunFor(1);
            StandAt(h, h.Obj("Grumbald Marker").transform.position);
            h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith("stage 6")), HeardOut);
            StandAt(h, new Vector3(-2, 0, -14));

            // The arena: thirty seconds of trash, thrown while the recruit stands there.
            StandAt(h, h.Obj("Guide").transform.position + new Vector3(0, 0, -1.5f));
            h.RunUntil(() => h.Engine.Find("Trash Marker") is not null, 60);
            StandAt(h, h.Obj("Trash Marker").transform.position);
            h.RunFor(29);
            Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("stage 7"));
            Assert.Contains(h.Engine.Audio.Played, p => p.clip.StartsWith("Pop") || p.clip.StartsWith("Coins") || p.clip == "Bang");
            h.RunFor(1.5);
            Assert.Contains(h.TraceLines, l => l.EndsWith("stage 7"));
            StandAt(h, new Vector3(-2, 0, -14));

            DoStage(h, "Undead Marker", 8);
            Assert.Equal("Head to the Gate", h.Get<HelpBanner>("Objective Banner").bannerText!.text);
            h.RunUntil(() => h.Engine.FindWithTag("Enemy").Count > 0, 10);

            // Cut the undead down as they come, until the boss falls and the castle is won.
            h.RunUntil(() =>
            {
                foreach (var e in h.Engine.FindWithTag("Enemy"))
                    if (e.GetComponent<Health>() is { dead: false } hp) hp.TakeDamage(10000);
                return h.TraceLines.Any(l => l.EndsWith("level-complete CastleTutorial"));
            }, 400);
            var waves = h.TraceLines.Where(l => l.Contains(" wave ") && !l.Contains("cleared")).Select(l => l.Split(' ')[^1]).ToArray();
            Assert.Equal(new[] { "1", "2", "3", "4", "5" }, waves);
            h.RunFor(1);
            h.Quit();
            Assert.True(CharacterFile.Load(fx.SavePath)!.levelCastleComplete);
        }
    }

    [Fact]
    public void A_won_castle_greets_nobody_and_the_recruit_walks_free()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"levelCastleComplete\":true}");
        var h = Start(fx);
        h.RunFor(20);
        Assert.True(Rig(h).GetComponent<ZephPlayerController>()!.enabled);
        Assert.DoesNotContain(h.TraceLines, l => l.Contains(" say "));
        Assert.Null(h.Engine.Find("Tree Marker"));
        Assert.Null(h.Engine.Find("Guide Arrow"));
        Assert.True(h.Engine.FindObjectOfType<OpenLevelMenu>()!.canUse);
    }

    [Theory]
    [InlineData("{}", "$100")]
    [InlineData("{\"levelCastleComplete\":true,\"money\":120}", "$120")]
    public void The_gold_read_out_shows_what_the_character_brings_from_the_first_frames(string save, string shown)
    {
        using var fx = new GameFixture();
        fx.WriteSave(save);
        var h = Start(fx);
        h.Step(3);
        Assert.Equal(shown, h.Get<Text>("MoneyText").text);
    }

    // ---- the same morning played through the input script: walking, teleporting, aiming, swinging

    private static int Count(HeadlessHost h, string ending) => h.TraceLines.Count(l => l.EndsWith(ending));

    /// <summary>Hands the script its next lines, timed from now.</summary>
    private static void Play(HeadlessHost h, params string[] lines)
    {
        double now = h.Engine.Time.PreciseTime + 0.02;
        h.Script = InputScript.Parse(string.Join('\n', lines.Select((l, i) => $"{now + i * 0.05:0.000} {l}")));
    }

    private static void WalkTo(HeadlessHost h, string name)
    {
        // A marker that is reached hides itself, which ends the walk as "failed": that counts too.
        int before = Count(h, $"walkto-arrived {name}") + Count(h, $"walkto-failed {name}");
        Play(h, $"walkto {name}");
        h.RunUntil(() => Count(h, $"walkto-arrived {name}") + Count(h, $"walkto-failed {name}") > before, 35);
        Play(h, "release");
        h.Step(2);
    }

    /// <summary>Sword strokes at the named thing, walking up to it again between them, until it is gone or down.</summary>
    private static void CutDown(HeadlessHost h, string name, Func<bool> done)
    {
        for (int round = 0; round < 20 && !done(); round++)
        {
            if (h.Engine.Find(name) is null) break;
            WalkTo(h, name);
            Play(h, $"aim {name}", "swing", "rest", $"aim {name}", "swing", "rest");
            h.RunFor(0.8);
        }
        Assert.True(done(), $"{name} still stands");
    }

    private static void TalkToGuide(HeadlessHost h, string marker)
    {
        // Walking up starts the talk; one who was still standing by him steps back and comes again.
        for (int tries = 0; tries < 3; tries++)
        {
            int said = h.TraceLines.Count(l => l.Contains(" say "));
            WalkTo(h, "Guide");
            h.RunFor(1);
            if (h.TraceLines.Count(l => l.Contains(" say ")) > said) break;
            WalkTo(h, tries % 2 == 0 ? "PlayerSpawnPoint" : "Courtyard Stones");
        }
        try { h.RunUntil(() => h.Engine.Find(marker) is not null, 60); }
        catch (TimeoutException) { throw new Xunit.Sdk.XunitException(string.Join("\n", h.TraceLines.Where(l => !l.Contains(" sound ")).TakeLast(30))); }
    }

    [Fact]
    public void A_scripted_recruit_plays_the_whole_morning_and_wins_the_castle()
    {
        using var fx = new GameFixture();
        var h = Start(fx);
        h.RunUntil(() => Count(h, "say Use the Touchpad to move around") > 0, 30);

        h.RunUntil(() => h.Engine.Find("Tree Marker") is not null, 15);
        WalkTo(h, "Tree Marker");
        h.RunUntil(() => Count(h, "stage 2") > 0, HeardOut);

        // Teleport: aim at the spot, hold the trigger, let go; walk the rest if the arc fell short.
        TalkToGuide(h, "Teleport Marker");
        WalkTo(h, "Training Post");
        int jumps = h.TraceLines.Count(l => l.Contains(" teleport "));
        Play(h, "aim Teleport Marker", "down trigger");
        h.RunFor(1.3);
        Play(h, "up trigger");
        h.RunFor(0.5);
        Assert.True(h.TraceLines.Count(l => l.Contains(" teleport ")) > jumps);
        if (Count(h, "stage 3") == 0) WalkTo(h, "Teleport Marker");
        h.RunUntil(() => Count(h, "stage 3") > 0, HeardOut);

        TalkToGuide(h, "Store Marker");
        WalkTo(h, "Store Marker");
        h.RunUntil(() => Count(h, "stage 4") > 0, HeardOut);

        TalkToGuide(h, "Dummy Marker");
        WalkTo(h, "Dummy Marker");
        foreach (var d in new[] { "Chop 1", "Chop 2", "Chop 3", "Chop 4" })
            CutDown(h, d, () => h.Engine.Find(d) is null);
        h.RunUntil(() => Count(h, "stage 5") > 0, HeardOut);

        TalkToGuide(h, "Grumbald Marker");
        var grumbald = h.Obj("Grumbald").GetComponent<Health>()!;
        CutDown(h, "Grumbald", () => grumbald.dead);
        h.RunFor(1);
        WalkTo(h, "Grumbald Marker");
        h.RunUntil(() => Count(h, "stage 6") > 0, HeardOut);

        TalkToGuide(h, "Trash Marker");
        WalkTo(h, "Trash Marker");
        h.RunFor(31);
        Assert.Contains(h.Engine.Audio.Played, p => p.clip.StartsWith("Pop") || p.clip.StartsWith("Coins") || p.clip == "Bang");
        h.RunUntil(() => Count(h, "stage 7") > 0, HeardOut);

        TalkToGuide(h, "Undead Marker");
        WalkTo(h, "Undead Marker");
        h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith(" wave 1")), 10);
        Assert.Equal("Head to the Gate", h.Get<HelpBanner>("Objective Banner").bannerText!.text);

        // The waves: a sword robot takes over the arm.
        Rig(h).AddComponent<BladeBot>();
        h.RunUntil(() => Count(h, "level-complete CastleTutorial") > 0, 900);
        h.RunFor(1);
        Assert.True(CharacterFile.Load(fx.SavePath)!.levelCastleComplete);

        // Through the gate to the first city.
        h.Engine.Destroy(Rig(h).GetComponent<BladeBot>()!);
        WalkTo(h, "Level Gate");
        h.RunUntil(() => h.Engine.Find("Level1Button") is not null, 5);
        h.Obj("Level1Button").SendMessage("OnVRTriggerDown");
        h.RunUntil(() => h.Engine.ActiveScene!.name == "CityLevel1", 5);
    }
}
