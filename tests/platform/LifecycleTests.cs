/*
 * Checks in which order and in which frame the engine calls components, by reading the lines that
 * probe components write to the CallLog. A line holds the call, usually the object's name, and f
 * with the frame number, where f0 is the time of loading, before any step. The tests step the
 * host, switch objects or behaviours between steps, and compare the lines; a change made between
 * two steps carries the number of the frame just finished.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class LifecycleTests
{
    /// <summary>
    /// This is the engine's own list, so clearing it drops earlier frames and lets a test look only
    /// at what follows.
    /// </summary>
    private static List<string> Log(HeadlessHost h) => h.Engine.Slot<CallLog>().Lines;

    [Fact]
    public void Created_then_enabled_at_load_and_started_just_before_the_first_update()
    {
        var h = TestGame.Host("""
            objects:
              - name: P
                components: [Probe]
            """);
        // Awake and OnEnable have run before the first step, but Start waits for it.
        Assert.Equal(new[] { "Awake P f0", "OnEnable P f0" }, Log(h));
        h.Step();
        Assert.Equal(new[] { "Awake P f0", "OnEnable P f0", "Start P f1", "Update P f1", "LateUpdate P f1" }, Log(h));
        h.Step();
        Assert.DoesNotContain("Start P f2", Log(h));
        Assert.Contains("Update P f2", Log(h));
    }

    [Fact]
    public void An_inactive_object_is_created_only_when_first_activated_and_starts_in_the_next_frame()
    {
        var h = TestGame.Host("""
            objects:
              - name: Waker
                components: [Probe]
              - name: Sleeper
                active: false
                components: [Probe]
            """);
        h.Step(2);
        Assert.DoesNotContain(Log(h), l => l.Contains("Sleeper"));
        // Activated from game code during the per-frame calls of frame 3.
        h.Engine.AllObjects.First(o => o.name == "Sleeper").SetActive(true);
        // Both calls run inside SetActive, before it returns. Two steps are done and the third has
        // not begun, so they carry f2, while Start waits for frame 3.
        Assert.Equal(new[] { "Awake Sleeper f2", "OnEnable Sleeper f2" }, Log(h).Where(l => l.Contains("Sleeper")));
        h.Step();
        Assert.Contains("Start Sleeper f3", Log(h));
        Assert.True(Log(h).IndexOf("Start Sleeper f3") < Log(h).IndexOf("Update Sleeper f3"));
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_neither_enabled_nor_started_until_it_is_enabled()
    {
        var h = TestGame.Host("""
            objects:
              - name: P
                components:
                  - Probe: { enabled: false }
            """);
        h.Step(2);
        // Being disabled holds back OnEnable and Start but not Awake, which is why Awake is not
        // repeated when the behaviour is enabled later.
        Assert.Equal(new[] { "Awake P f0" }, Log(h));
        h.Get<Probe>("P").enabled = true;
        h.Step();
        Assert.Equal(new[] { "Awake P f0", "OnEnable P f2", "Start P f3", "Update P f3", "LateUpdate P f3" }, Log(h));
    }

    [Fact]
    public void An_object_instantiated_during_a_frame_is_created_at_once_and_starts_in_the_next_frame()
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = """
                objects:
                  - name: Spawner
                    components:
                      - Probe: { spawnOnUpdate: "@Baby" }
                """,
        }, new Dictionary<string, string>
        {
            ["Baby"] = """
                name: Baby
                components: [Probe]
                """,
        });
        h.Step();
        Assert.Contains("Awake Baby(Clone) f1", Log(h));
        // The spawn happens in the middle of frame 1's updates, and the newcomer must not join
        // that frame's remaining calls.
        Assert.DoesNotContain(Log(h), l => l.StartsWith("Start Baby") || l.StartsWith("Update Baby"));
        h.Step();
        Assert.Contains("Start Baby(Clone) f2", Log(h));
        Assert.Contains("Update Baby(Clone) f2", Log(h));
    }

    [Fact]
    public void Per_frame_calls_skip_disabled_behaviours_and_inactive_objects()
    {
        var h = TestGame.Host("""
            objects:
              - name: Parent
                components: [Probe]
                children:
                  - name: Child
                    components: [Probe]
              - name: Off
                components: [Probe]
            """);
        h.Step();
        h.Obj("Parent").SetActive(false);
        h.Get<Probe>("Off").enabled = false;
        // Cleared after the switching off, since deactivating writes OnDisable lines of its own;
        // the three frames after that must add nothing at all.
        Log(h).Clear();
        h.Step(3);
        Assert.DoesNotContain(Log(h), l => l.StartsWith("Update") || l.StartsWith("LateUpdate"));
        Assert.Empty(Log(h));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var h = TestGame.Host("""
            objects:
              - name: Parent
                children:
                  - name: Child
                    components: [Probe]
            """);
        h.Step();
        var parent = h.Obj("Parent");
        parent.SetActive(false);
        // Deactivating the parent changes the child's state in the hierarchy but not its own flag,
        // which is how the child comes back on when the parent does.
        Assert.False(parent.transform.Find("Child")!.gameObject.activeInHierarchy);
        Assert.True(parent.transform.Find("Child")!.gameObject.activeSelf);
        parent.SetActive(true);
        Assert.Equal(1, Log(h).Count(l => l.StartsWith("Awake")));
        // The lines starting with "On" also include the OnEnable from loading, f0, which Skip(1)
        // leaves out.
        Assert.Equal(new[] { "OnDisable Child f1", "OnEnable Child f1" }, Log(h).Where(l => l.StartsWith("On")).Skip(1));
    }

    [Fact]
    public void Frame_order_is_starts_updates_timed_routines_late_updates_then_end_of_frame_routines()
    {
        var h = TestGame.Host("""
            objects:
              - name: R
                components: [RoutineProbe]
            """);
        var r = h.Get<RoutineProbe>("R");
        // One step first gets the probe's Start and first frame out of the log before the routines
        // begin.
        h.Step();
        Log(h).Clear();
        r.StartRoutine(r.NextFrame());
        r.StartRoutine(r.EndOfFrame());
        h.Step();
        var log = Log(h);
        // Started between frames 1 and 2: the end-of-frame wait resumes at the end of frame 2,
        // after that frame's late updates; the next-frame wait resumes in frame 2, before them.
        Assert.True(log.IndexOf("next f2 t0.033") < log.IndexOf("LateUpdate f2"));
        Assert.True(log.IndexOf("LateUpdate f2") < log.IndexOf("eof f2 t0.033"));
    }
}
