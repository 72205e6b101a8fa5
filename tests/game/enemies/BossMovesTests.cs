/*
 * Runs the boss in a headless yard and judges its fight by the trace lines the host gathers, along
 * with live component values. Both tests start from Yard, which places the boss in front of the
 * player and takes one step. The first lets the fight run and pairs moves with blows by time
 * stamp; the second wounds the boss in measured amounts around half health.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The boss fights with two attacks that each show and sound their own, and changes at half health.</summary>
public class BossMovesTests
{
    private static HeadlessHost Yard(GameFixture fx)
    {
        var h = fx.Host(new Dictionary<string, string>
        {
            ["Yard"] = "objects:\n" + Gatewatch.Tests.Yard.Ground() + "\n" + Gatewatch.Tests.Yard.Player() + """

                  - template: BossSkeleton
                    name: Boss
                    position: [0, 1.35, 2.2]
                    rotation: [0, 180, 0]
                """,
        }, start: "Yard");
        h.Step();
        return h;
    }

    /// <summary>
    /// A trace line opens with its time, so "12.5 boss-move Boss smash" gives 12.5. The invariant
    /// culture keeps the dot a decimal point on any machine.
    /// </summary>
    private static double At(string line) => double.Parse(line.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void It_smashes_and_sweeps_each_with_its_own_tell_pose_and_cry()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var player = h.Get<Health>("Player");
        // Health is refilled before each of the 1800 steps, so blows never add up and the fight
        // lasts the whole run.
        for (int i = 0; i < 60 * 30; i++) { player.currentHealth = 1000; h.Step(); }
        var lines = h.TraceLines;
        var moves = lines.Where(l => l.Contains(" boss-move Boss ")).ToList();
        Assert.Contains(moves, l => l.EndsWith(" smash"));
        Assert.Contains(moves, l => l.EndsWith(" sweep"));
        Assert.Contains(lines, l => l.Contains(" sound BossSmash Boss "));
        Assert.Contains(lines, l => l.Contains(" sound BossSweep Boss "));
        // Never the same three times running.
        var kinds = moves.Select(l => l.EndsWith(" smash")).ToList();
        // Starts at 2 because each move is compared with the two before it: smash, smash, sweep
        // passes, a third smash fails.
        for (int i = 2; i < kinds.Count; i++)
            Assert.False(kinds[i] == kinds[i - 1] && kinds[i] == kinds[i - 2], string.Join("\n", moves));
        // Each tell plays its own pose, the smash longer than the sweep, and then its blow.
        Assert.Contains(lines, l => l.Contains(" anim Boss tellSweep"));
        Assert.Contains(lines, l => l.Contains(" anim Boss strikeSweep"));
        var smashTells = new List<double>();
        var sweepTells = new List<double>();
        foreach (var m in moves)
        {
            double t = At(m);
            // The first strike at or after the move's time ends its tell. The prefix matches both
            // "strike" and "strikeSweep"; a move still winding up when the run ends finds none and
            // is skipped.
            var strike = lines.FirstOrDefault(l => At(l) >= t && (l.Contains(" anim Boss strike")));
            if (strike is null) continue;
            (m.EndsWith(" smash") ? smashTells : sweepTells).Add(At(strike) - t);
        }
        Assert.NotEmpty(smashTells);
        Assert.NotEmpty(sweepTells);
        // The shortest smash tell must outlast the longest sweep tell, so one overlap fails.
        Assert.True(smashTells.Min() > sweepTells.Max(), $"smash tells {string.Join(", ", smashTells)}; sweep tells {string.Join(", ", sweepTells)}");
        Assert.Contains(lines, l => l.Contains(" hit Boss Player "));
    }

    [Fact]
    public void At_half_health_it_roars_its_eyes_burn_and_it_strikes_sooner()
    {
        using var fx = new GameFixture();
        var h = Yard(fx);
        var boss = h.Get<BossMoves>("Boss");
        var ai = h.Get<EnemyAI>("Boss");
        var health = h.Get<Health>("Boss");
        var eyes = h.Engine.AllObjects.Single(o => o.name == "Rage Eyes");
        h.RunFor(0.5);
        float rate = ai.attackRate, speed = ai.speed;
        Assert.False(eyes.activeSelf);
        // From a full 100 this takes 49 and leaves 51, just above half; the 2 below leave 49.
        health.TakeDamage(new Damage { damage = health.maxHealth / 2 - 1 });
        h.Step();
        Assert.False(boss.raged);
        health.TakeDamage(new Damage { damage = 2 });
        h.Step();
        Assert.True(boss.raged);
        Assert.True(eyes.activeInHierarchy);
        Assert.Single(h.TraceLines, l => l.EndsWith("boss-phase Boss 2"));
        Assert.Contains(h.TraceLines, l => l.Contains(" sound BossRage Boss "));
        Assert.True(ai.attackRate < rate && ai.speed > speed);
        // Each move has its own tell, so the limit depends on which one comes next.
        Assert.True(ai.windUpTime < (boss.next == BossMoves.Move.Smash ? boss.smashTell : boss.sweepTell));
        // Once only.
        health.TakeDamage(new Damage { damage = 10 });
        h.Step();
        Assert.Single(h.TraceLines, l => l.EndsWith("boss-phase Boss 2"));
    }
}
