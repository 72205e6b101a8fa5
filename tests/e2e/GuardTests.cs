/*
 * Tests the guard against enemy attacks, by ratio over many strikes in a real city and step by
 * step against one skeleton in a small yard. The tests advance the engine a frame at a time,
 * turning the head to the nearest living enemy before each step, because the guard is tried facing
 * the foe. They follow a strike through the enemy's state, from WindUp to Swing and then to
 * Recover, Recoil or Staggered, and confirm the outcome in the trace. The timing tests depend on
 * visiting those states in order.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The guard in the real game: held facing the undead it stops their blows; raised just in time it parries.</summary>
public class GuardTests
{
    private const string Player = "ZephPlayerController(Clone)";

    /// <summary>
    /// Looked up afresh on each call and limited to active objects; First throws if there is no
    /// active head.
    /// </summary>
    private static Transform Head(HeadlessHost h) => h.Engine.AllObjects.First(o => o.name == "CenterEyeAnchor" && o.activeInHierarchy).transform;

    /// <summary>The nearest of the standing undead, or null.</summary>
    private static EnemyAI? Nearest(HeadlessHost h, Vector3 from)
    {
        EnemyAI? best = null;
        float bd = float.MaxValue;
        foreach (var g in h.Engine.FindWithTag("Enemy"))
        {
            var ai = g.GetComponent<EnemyAI>();
            if (ai is null || ai.state == EnemyAI.State.Dead) continue;
            // Squared distances rank the same as true ones, so no root is needed.
            float d = Vector3.DistanceSquared(g.transform.position, from);
            if (d < bd) { bd = d; best = ai; }
        }
        return best;
    }

    /// <summary>
    /// Turns the head once and does not track, so it has to be called again before each step. With
    /// nobody standing, the view is left as it is.
    /// </summary>
    private static void FaceNearest(HeadlessHost h)
    {
        var head = Head(h);
        if (Nearest(h, head.position) is { } foe)
            h.Headset.AimHead(head.position, head.parent?.eulerAngles.Y ?? 0, foe.transform.position + new Vector3(0, 0.3f, 0));
    }

    [Fact]
    public void A_guard_held_facing_the_undead_of_a_real_city_stops_nine_blows_in_ten()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"maxHealth\":100000,\"money\":0}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CityLevel1");
        h.Step();
        h.Headset.SetButton(VrButton.Guard, true);
        // Holds each enemy's state from the frame before, so a swing lasting many frames counts as
        // one strike, on the frame it begins.
        var seen = new Dictionary<EnemyAI, EnemyAI.State>();
        int strikes = 0;
        // Ends at 60 strikes or after 9000 frames, which is 150 s at 60 frames a second.
        for (int f = 0; f < 60 * 150 && strikes < 60; f++)
        {
            FaceNearest(h);
            h.Step();
            var eye = Head(h).position;
            foreach (var g in h.Engine.FindWithTag("Enemy"))
            {
                var ai = g.GetComponent<EnemyAI>();
                if (ai is null) continue;
                seen.TryGetValue(ai, out var was);
                var d = g.transform.position - eye;
                // Reach is judged on the ground plane, so a tall enemy's height does not make it
                // seem further off. The limit grows with scale: 2.6 for normal size, 3.9 at 1.5.
                d.Y = 0;
                // A strike begun within reach of the player counts.
                if (ai.state == EnemyAI.State.Swing && was != EnemyAI.State.Swing && d.Length() < 2.6f * MathF.Max(1, g.transform.lossyScale.Y)) strikes++;
                seen[ai] = ai.state;
            }
        }
        int stopped = h.TraceLines.Count(l => l.Contains(" block ") || l.Contains(" parry "));
        // A hit line names the striker and then the struck. The last condition drops lines where
        // the player is the striker.
        int landed = h.TraceLines.Count(l => l.Contains(" hit ") && l.Contains(" " + Player + " ") && !l.Contains("hit " + Player));
        // The shares below would mean little over a handful of strikes, so at least 30 are
        // required.
        Assert.True(strikes >= 30, $"only {strikes} strikes came");
        if (Environment.GetEnvironmentVariable("GUARD_REPORT") is not null) Console.WriteLine($"guard: {stopped} stopped, {landed} landed of {strikes} strikes");
        // Multiplying keeps the share in whole numbers: of 60 strikes at most 6 may land, and the
        // next check wants at least 54 stopped.
        Assert.True(landed * 10 <= strikes, $"{landed} of {strikes} strikes landed through the guard ({stopped} stopped)\n" + string.Join("\n", h.TraceLines.Where(l => l.Contains(" hit ") && l.Contains(" " + Player + " "))));
        Assert.True(stopped * 10 >= strikes * 9, $"{stopped} of {strikes} strikes stopped");
    }

    /// <summary>One skeleton close in front of the player in a small yard.</summary>
    private static HeadlessHost Yard(GameFixture fx, int poise = 1)
    {
        // The doubled dollar sign makes single braces plain text, so only the poise in double
        // braces is filled in. The skeleton's 1000 health keeps it standing through the test.
        var scenes = new Dictionary<string, string>
        {
            ["Yard"] = RigFixture.Yard($$"""
                  - template: Skeleton
                    position: [0, 0.9, 1.3]
                    components:
                      - MeleeAttack: { damage: 5 }
                      - Health: { maxHealth: 1000 }
                      - EnemyAI: { poise: {{poise}} }
                """),
        };
        var h = new HeadlessHost(fx.Content(scenes), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("Yard");
        return h;
    }

    /// <summary>
    /// Steps until the enemy is in the given state and fails if the timeout, at 60 frames a second,
    /// runs out first. If it is already in that state no step is run, so waiting for a second swing
    /// means waiting for another state in between.
    /// </summary>
    private static void RunUntilState(HeadlessHost h, EnemyAI ai, EnemyAI.State s, double timeout)
    {
        for (int f = 0; f < timeout * 60 && ai.state != s; f++) { FaceNearest(h); h.Step(); }
        Assert.Equal(s, ai.state);
    }

    [Fact]
    public void A_guard_raised_as_the_blow_falls_parries_it_the_skeleton_reels_open_and_strikes_again_only_after_two_and_a_half_seconds()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var ai = h.Engine.FindWithTag("Enemy")[0].GetComponent<EnemyAI>()!;
        RunUntilState(h, ai, EnemyAI.State.WindUp, 10);
        // Raised just before the tell ends: inside the parry's moment when the blade meets it.
        while (ai.state == EnemyAI.State.WindUp && ai.windUpTime - StateAge(h, ai) > 0.08f) { FaceNearest(h); h.Step(); }
        // Pressing the guard this late is what makes it a parry; the blocking test raises it at
        // the start of the tell instead.
        h.Headset.SetButton(VrButton.Guard, true);
        for (int f = 0; f < 40 && ai.state != EnemyAI.State.Staggered; f++) { FaceNearest(h); h.Step(); }
        Assert.Equal(EnemyAI.State.Staggered, ai.state);
        Assert.True(ai.Open);
        double parried = h.Engine.Time.PreciseTime;
        Assert.Contains(h.TraceLines, l => l.EndsWith("parry Skeleton"));
        // Still at full health, so the parried blow did none of its 5 damage.
        Assert.Equal(100f, h.Obj(Player).GetComponent<Health>()!.currentHealth);
        h.Headset.SetButton(VrButton.Guard, false);
        // Open: a cut lands half again as hard.
        Assert.Equal(EnemyAI.OpenScale, ai.DamageTakenScale);
        // About a second of reeling, then back to the fight.
        h.RunFor(EnemyAI.StaggerSeconds - 0.1);
        // Checked 0.1 s before the stagger should end and again 0.1 s after, which pins its length
        // from both sides.
        Assert.Equal(EnemyAI.State.Staggered, ai.state);
        h.RunFor(0.2);
        Assert.NotEqual(EnemyAI.State.Staggered, ai.state);
        // The next tell waits: no strike begins within 2.5 s of the parry.
        for (int f = 0; f < 60 * 6 && ai.state != EnemyAI.State.Swing; f++) { FaceNearest(h); h.Step(); }
        Assert.Equal(EnemyAI.State.Swing, ai.state);
        // Measured from the frame the stagger was seen, so the reeling itself is part of the 2.5
        // s.
        Assert.True(h.Engine.Time.PreciseTime - parried >= 2.5, $"struck again {h.Engine.Time.PreciseTime - parried:0.00} s after the parry");
    }

    [Fact]
    public void A_guard_held_through_the_tell_blocks_and_the_next_strike_comes_at_least_a_second_later()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var ai = h.Engine.FindWithTag("Enemy")[0].GetComponent<EnemyAI>()!;
        // An unguarded first strike: how long from one strike to the next when nothing stops it.
        RunUntilState(h, ai, EnemyAI.State.Swing, 10);
        double first = h.Engine.Time.PreciseTime;
        // Passing through Recover and WindUp makes sure the next Swing is a new strike and not the
        // one just timed.
        RunUntilState(h, ai, EnemyAI.State.Recover, 2);
        RunUntilState(h, ai, EnemyAI.State.WindUp, 5);
        h.Headset.SetButton(VrButton.Guard, true);
        RunUntilState(h, ai, EnemyAI.State.Swing, 2);
        double second = h.Engine.Time.PreciseTime;
        RunUntilState(h, ai, EnemyAI.State.Recoil, 1);
        Assert.Contains(h.TraceLines, l => l.EndsWith("block Skeleton"));
        Assert.DoesNotContain(h.TraceLines, l => l.EndsWith("parry Skeleton"));
        RunUntilState(h, ai, EnemyAI.State.Swing, 6);
        double third = h.Engine.Time.PreciseTime;
        // The unblocked gap is the yardstick: if strikes come 2 s apart, the one after a block
        // must take at least 3 s. The 0.001 allows for rounding.
        Assert.True(third - second >= second - first + 1 - 1e-3, $"unblocked {second - first:0.00} s apart, after the block {third - second:0.00} s");
    }

    private static float StateAge(HeadlessHost h, EnemyAI ai) => ai.StateAge;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Solid_cuts_into_a_tell_break_it_once_they_match_the_poise(int poise, int cutsNeeded)
    {
        using var fx = new GameFixture();
        var h = Yard(fx, poise);
        var ai = h.Engine.FindWithTag("Enemy")[0].GetComponent<EnemyAI>()!;
        RunUntilState(h, ai, EnemyAI.State.WindUp, 10);
        for (int i = 1; i <= cutsNeeded; i++)
        {
            // Checked before each cut, so with a poise of 3 the first two must leave the tell
            // running. No step runs between cuts, so all fall within the same tell.
            Assert.Equal(EnemyAI.State.WindUp, ai.state);
            ai.TookCut(1f);
        }
        Assert.Equal(EnemyAI.State.Staggered, ai.state);
        // A broken tell staggers the enemy without leaving it open, unlike a parry.
        Assert.False(ai.Open);
        Assert.Contains(h.TraceLines, l => l.EndsWith("interrupt Skeleton"));
        // A light brush does not count.
        RunUntilState(h, ai, EnemyAI.State.WindUp, 5);
        // Just under the solid share, so even at a poise of 1, where a single solid cut is enough,
        // the tell goes on.
        ai.TookCut(EnemyAI.SolidShare - 0.1f);
        Assert.Equal(EnemyAI.State.WindUp, ai.state);
    }
}
