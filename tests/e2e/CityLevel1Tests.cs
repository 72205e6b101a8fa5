/*
 * Plays the first city from start to finish on a headless engine, once with an idle player who
 * dies and restarts, and once with a bot that fights through to the boss. The tests read the run
 * from its trace lines, counting a wave as a line with " wave " but not "cleared", then compare
 * the live game with the save file. BladeBot is added to the player object as a component, so the
 * engine drives it while the test only waits for a trace line. The other city tests add the same
 * bot, so a change to its reach or timing affects them too.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class CityLevel1Tests
{
    private static HeadlessHost Start(GameFixture fx)
    {
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CityLevel1");
        return h;
    }

    [Fact]
    public void A_player_who_does_nothing_dies_early_keeps_what_was_earned_and_can_start_over()
    {
        using var fx = new GameFixture();
        var h = Start(fx);
        h.RunUntil(() => h.Engine.FindWithTag("Enemy").Count > 0, 5);
        var first = h.Engine.FindWithTag("Enemy")[0].GetComponent<Health>()!;
        first.TakeDamage(1000); // one kill before the rest of them get there
        var rig = h.Obj("ZephPlayerController(Clone)").GetComponent<Health>()!;
        h.RunUntil(() => rig.playerDead, 120);
        int wave = h.TraceLines.Count(l => l.Contains(" wave ") && !l.Contains("cleared"));
        // A count of 0 would mean no wave was traced before the death, and 3 or more that an idle
        // player lasted too long.
        Assert.InRange(wave, 1, 2);
        // What was earned up to the death is in the file (the resting sword may have struck a skeleton too).
        var live = h.Engine.FindObjectOfType<MoneyManager>()!;
        var saved = CharacterFile.Load(fx.SavePath)!;
        Assert.Equal((live.money, live.experience), (saved.money, saved.experience));
        // The equality above would also hold if both sides were zero, so this floor proves that
        // the kill paid out before the save.
        Assert.True(saved.money >= 10 && saved.experience >= 20);
        h.RunUntil(() => h.Engine.Find("DeathCanvas") is not null, 5);
        // The next wave may have come in while the view faded.
        wave = h.TraceLines.Count(l => l.Contains(" wave ") && !l.Contains("cleared"));
        h.Obj("RestartButton").SendMessage("OnVRTriggerDown");
        h.RunFor(0.5);
        Assert.Equal(2, h.TraceLines.Count(l => l.EndsWith("scene CityLevel1")));
        // The restart must bring exactly one new wave within the half second: if two were traced
        // before the button was pressed, three are expected now.
        Assert.Equal(wave + 1, h.TraceLines.Count(l => l.Contains(" wave ") && !l.Contains("cleared")));
        Assert.Equal(saved.money, h.Engine.FindObjectOfType<MoneyManager>()!.money);
    }

    [Fact]
    public void A_player_who_cuts_down_every_skeleton_as_it_comes_brings_the_boss_and_wins_the_level()
    {
        using var fx = new GameFixture();
        // The large health pool lets the bot outlast the whole level, and starting from no money
        // makes the final gold check measure this level's earnings alone.
        fx.WriteSave("{\"maxHealth\":100000,\"money\":0}");
        var h = Start(fx);
        h.Step();
        var bot = h.Obj("ZephPlayerController(Clone)").AddComponent<BladeBot>();
        h.RunUntil(() => h.TraceLines.Any(l => l.EndsWith("level-complete CityLevel1")), 400);
        Assert.Contains(h.TraceLines, l => l.EndsWith("music boss"));
        Assert.Equal(5, h.TraceLines.Count(l => l.Contains(" wave ") && !l.Contains("cleared")));
        Assert.True(bot.strokes > 20);
        h.Quit();
        var saved = CharacterFile.Load(fx.SavePath)!;
        Assert.True(saved.levelsComplete[0]);
        Assert.True(saved.money >= 100, $"gold {saved.money}");
    }
}

/// <summary>A test's sword arm: strokes the equipped blade through the nearest standing enemy, across its body.</summary>
/// <summary>
/// A player who cuts down every skeleton as it comes: steps up to the nearest (a teleport) and
/// throws a real stroke at it through the headset, again and again.
/// </summary>
public sealed class BladeBot : Behaviour
{
    /// <summary>
    /// Counts strokes that ended, whether they hit, missed or were cut short because the victim
    /// vanished.
    /// </summary>
    public int strokes;
    private Transform? victim;
    /// <summary>
    /// 0 picks a victim and steps up to it, 1 aims and starts the stroke, and 2 sweeps the blade
    /// until the stroke ends.
    /// </summary>
    private int phase;
    private float next;
    private double strokeStart;

    public int choices;

    /// <summary>
    /// Each call runs a single phase, so the teleport, the aim and the first sweeping pose fall in
    /// separate frames.
    /// </summary>
    public override void LateUpdate()
    {
        // A level reached: take the health and carry on.
        if (Find("HealthUpButton") is { } up)
        {
            up.SendMessage("OnVRTriggerDown");
            choices++;
        }
        var hs = (ScriptedHeadset)Engine!.Headset;
        var head = Find("CenterEyeAnchor")?.transform;
        if (head is null) return;
        double now = Time.PreciseTime;
        switch (phase)
        {
            case 0:
                if (Time.Now < next) return;
                victim = null;
                float best = float.MaxValue;
                foreach (var e in Engine!.FindWithTag("Enemy"))
                {
                    // The pattern skips both the dead and tagged objects that have no Health at
                    // all.
                    if (e.GetComponent<Health>() is not { dead: false }) continue;
                    float d = Vector3.Distance(e.transform.position, transform.position);
                    if (d < best) { best = d; victim = e.transform; }
                }
                if (victim is null) return;
                var away = transform.position - victim.position;
                away.Y = 0;
                // Standing almost on top of the victim (under 0.01 apart) leaves no direction to
                // normalize and could give NaN, so a fixed one is used.
                away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitZ;
                // Stops 1.2 from the victim on the side the player came from, further for tall
                // ones: a vertical scale of 2 gives 2.4, while 0.8 still gives 1.2. The player's
                // own height is kept.
                transform.position = new Vector3(victim.position.X, transform.position.Y, victim.position.Z) + away * 1.2f * MathF.Max(1, victim.lossyScale.Y);
                phase = 1;
                break;
            case 1:
                // The victim may have been destroyed since the last frame, so the search starts
                // again.
                if (!victim.Exists()) { phase = 0; return; }
                hs.AimAt(head.position, head.parent?.eulerAngles.Y ?? 0, victim.position + new Vector3(0, 0.3f, 0));
                hs.Place(InputScript.StrokePose(0));
                strokeStart = now;
                phase = 2;
                break;
            default:
                // Runs from 0 to 1 over the stroke. Reaching 1 or losing the victim drops through
                // to the clean-up below.
                double t = (now - strokeStart) / InputScript.StrokeSeconds;
                if (t < 1 && victim.Exists())
                {
                    hs.AimHead(head.position, head.parent?.eulerAngles.Y ?? 0, victim.position + new Vector3(0, 0.3f, 0));
                    hs.ControllerOffset = InputScript.StrokePose((float)t);
                    return;
                }
                hs.Place(null);
                strokes++;
                phase = 0;
                // Phase 0 waits for this time, which leaves 0.2 s between strokes.
                next = Time.Now + 0.2f;
                break;
        }
    }
}
