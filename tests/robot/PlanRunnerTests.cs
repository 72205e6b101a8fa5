using Gatewatch.Robot;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The robot's step-by-step plans on a clock of our own, a frame being 0.1 s.</summary>
public class PlanRunnerTests
{
    private readonly List<string> log = new();
    private double now;

    private IEnumerable<object?> Inner(string name)
    {
        log.Add($"{name} in {now:0.0}");
        yield return Wait.Seconds(0.3);
        log.Add($"{name} out {now:0.0}");
    }

    private IEnumerable<object?> Outer(Func<bool> until)
    {
        yield return Inner("a");
        yield return Wait.Until(until, 1, "it never came");
        log.Add($"came {now:0.0}");
        yield return null;
        log.Add($"next frame {now:0.0}");
    }

    private void Run(PlanRunner r, int frames, Action<int>? each = null)
    {
        for (int f = 0; f < frames && !r.Finished; f++)
        {
            each?.Invoke(f);
            r.Step(now);
            now += 0.1;
        }
    }

    [Fact]
    public void Plans_nest_waits_hold_and_a_bare_yield_is_one_frame()
    {
        bool flag = false;
        var r = new PlanRunner(Outer(() => flag));
        Run(r, 20, f => flag = f == 6);
        Assert.True(r.Finished);
        Assert.Equal(new[] { "a in 0.0", "a out 0.3", "came 0.6", "next frame 0.7" }, log);
    }

    [Fact]
    public void A_wait_that_never_ends_is_being_stuck_for_the_reason_given()
    {
        var r = new PlanRunner(Outer(() => false));
        var e = Assert.Throws<StuckException>(() => Run(r, 30));
        Assert.Equal("it never came", e.Message);
        Assert.InRange(now, 1.2, 1.5);
    }

    [Theory]
    // In the middle of the inner plan's wait: that wait, over by then, lets it go on at once.
    [InlineData(1, "a in 0.0|b in 0.1|b out 0.4|a out 0.4|came 0.9|next frame 1.0")]
    // In the middle of the outer plan's wait: it holds again until its condition comes.
    [InlineData(4, "a in 0.0|a out 0.3|b in 0.4|b out 0.7|came 0.9|next frame 1.0")]
    public void An_interruption_runs_at_once_and_the_broken_wait_goes_on_after_it(int at, string expected)
    {
        bool flag = false;
        var r = new PlanRunner(Outer(() => flag));
        Run(r, 30, f =>
        {
            if (f == at) r.Interrupt(Inner("b"));
            flag = f >= 9;
        });
        Assert.True(r.Finished);
        Assert.Equal(expected.Split('|'), log);
    }
}
