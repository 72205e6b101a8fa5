/*
 * Checks when routines start, resume and stop, judged by the lines RoutineProbe writes to the call
 * log. Make builds a scene with one probe on object R, and the tests then start routines on it and
 * move time on with Step or RunFor. A routine logs its first line during StartRoutine itself, so
 * tests that count lines clear the log after starting. EofKicker serves the one test that needs a
 * routine started from within an update.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class RoutineTests
{
    /// <summary>
    /// Hands out the log's own list and not a copy: lines added later show up in it, and clearing
    /// it clears the real log.
    /// </summary>
    private static (HeadlessHost host, RoutineProbe r, List<string> log) Make()
    {
        var h = TestGame.Host("""
            objects:
              - name: R
                components: [RoutineProbe]
            """);
        return (h, h.Get<RoutineProbe>("R"), h.Engine.Slot<CallLog>().Lines);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        // No frame is stepped here, so the line can come only from the StartRoutine call.
        var (_, r, log) = Make();
        r.StartRoutine(r.Wait(2));
        Assert.Equal(new[] { "begin wait" }, log);
    }

    [Theory]
    [InlineData(2.0, 1f / 60, 120)]
    [InlineData(0.5, 1f / 60, 30)]
    [InlineData(2.0, 0.3f, 7)]    // 2.1 s is the first frame at or after 2 s
    [InlineData(0.0, 1f / 60, 1)] // a zero wait still waits for the next frame
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_time(double seconds, float frameTime, int expectedFrame)
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - name: R\n    components: [RoutineProbe]\n",
        }, options: new HostOptions { FrameTime = frameTime });
        var r = h.Get<RoutineProbe>("R");
        var log = h.Engine.Slot<CallLog>().Lines;
        r.StartRoutine(r.Wait((float)seconds));
        // Steps up to the frame before the expected one and checks that the wait has not ended
        // early; the last step must then end it. For 2 s at 0.3 s a frame, frame 6 is at 1.8 s,
        // which is too soon. With an expected frame of 1 the loop does not run.
        for (int f = 1; f < expectedFrame; f++)
        {
            h.Step();
            Assert.DoesNotContain(log, l => l.StartsWith("end wait"));
        }
        h.Step();
        // The space after the number keeps frame 1 from matching frame 12.
        Assert.Contains(log, l => l.StartsWith($"end wait f{expectedFrame} "));
    }

    [Fact]
    public void An_end_of_frame_wait_started_in_an_update_resumes_in_that_same_frame_after_the_late_updates()
    {
        var h = TestGame.Host("""
            objects:
              - name: R
                components: [RoutineProbe]
              - name: Kick
                components: [EofKicker]
            """);
        var log = h.Engine.Slot<CallLog>().Lines;
        h.Step();
        // Both end-of-frame lines carry the stamp f1, which shows that the routine resumed in the
        // frame it began in and not in the next.
        Assert.True(log.IndexOf("begin eof f1 t0.017") < log.IndexOf("LateUpdate f1"));
        Assert.True(log.IndexOf("LateUpdate f1") < log.IndexOf("eof f1 t0.017"));
    }

    [Fact]
    public void Stop_all_from_inside_a_routine_ends_the_caller_and_the_others_but_not_one_started_after()
    {
        var (h, r, log) = Make();
        r.StartRoutine(r.Ticker());
        r.StartRoutine(r.Stopper());
        h.Step(); // the stopper's second step stops everything and starts a fresh routine
        log.Clear();
        h.Step(3);
        Assert.DoesNotContain(log, l => l.StartsWith("tick"));
        Assert.DoesNotContain("stopper resumed (must not happen)", log);
        // Fresh logged its first line during the step before the clear, so three more steps give
        // exactly three lines.
        Assert.Equal(3, log.Count(l => l.StartsWith("fresh")));
    }

    [Fact]
    public void Routines_are_stopped_by_name_and_only_the_named_one_ends()
    {
        var (h, r, log) = Make();
        r.StartRoutine("Ticker");
        r.StartRoutine("Fresh");
        h.Step();
        r.StopRoutine("Ticker");
        log.Clear();
        h.Step(2);
        Assert.DoesNotContain(log, l => l.StartsWith("tick"));
        Assert.Equal(2, log.Count(l => l.StartsWith("fresh")));
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_ends_its_routines()
    {
        var (h, r, log) = Make();
        r.StartRoutine(r.Ticker());
        r.StartRoutine(r.Wait(0.5f));
        h.Step();
        // Switching the object straight back on shows that its routines are ended for good and not
        // just paused.
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        log.Clear();
        // One second is well past the 0.5 s wait, so a wait that had survived would have logged
        // its end by now.
        h.RunFor(1);
        Assert.DoesNotContain(log, l => l.StartsWith("tick") || l.StartsWith("end wait"));

        r.StartRoutine(r.Ticker());
        h.Engine.Destroy(r.gameObject);
        // Gives the engine a frame to finish the destruction before the log is cleared. After that
        // not even a LateUpdate line may appear.
        h.Step();
        log.Clear();
        h.Step(3);
        Assert.Empty(log);
        Assert.Equal(0, h.Engine.Routines.Count);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines_running()
    {
        var (h, r, log) = Make();
        r.StartRoutine(r.Ticker());
        r.enabled = false;
        log.Clear();
        h.Step(2);
        // In contrast to deactivating the object, a disabled behaviour still gets one tick per
        // frame. The tick from StartRoutine went with the clear.
        Assert.Equal(2, log.Count(l => l.StartsWith("tick")));
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_to_finish()
    {
        var (h, r, log) = Make();
        r.StartRoutine(r.Outer());
        // The nested routine's first step also runs inside the start call, before a frame has
        // passed.
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        // Inner waits 1 s, so it is still waiting at 0.9 s and has finished by 1.1 s.
        h.RunFor(0.9);
        Assert.DoesNotContain("inner end", log);
        h.RunFor(0.2);
        Assert.Contains("inner end", log);
        Assert.Contains(log, l => l.StartsWith("outer after inner"));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (h, r, _) = Make();
        r.gameObject.SetActive(false);
        // Refusal is a null result, not an exception, and the engine's routine count stays at
        // zero.
        Assert.Null(r.StartRoutine(r.Ticker()));
        Assert.Equal(0, h.Engine.Routines.Count);
    }
}

/// <summary>Starts an end-of-frame routine on "R" from its first per-frame call.</summary>
public sealed class EofKicker : Behaviour
{
    /// <summary>
    /// Update runs every frame; this flag limits it to one routine, started in the first.
    /// </summary>
    private bool done;
    public override void Update()
    {
        if (done) return;
        done = true;
        var r = Find("R")!.GetComponent<RoutineProbe>()!;
        r.StartRoutine(r.EndOfFrame());
    }
}
