/*
 * Checks what happens to objects, callbacks and trace lines when a scene is loaded, reloaded,
 * refused or quit. Each test starts a headless host on scene A, asks the engine for a load, and
 * then steps, since the swap happens inside the next Step. The evidence is the CallLog slot, whose
 * lines end in the frame number, together with the host's trace lines. SceneWatcher adds its own
 * line to that same log, and rides on an object that Survive keeps alive across the load.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class SceneLoadTests
{
    /// <summary>
    /// Keeper needs both extra components: Survive carries it into B, and SceneWatcher on it
    /// reports the change. InA has only Probe, so it goes with its scene.
    /// </summary>
    private static readonly Dictionary<string, string> Scenes = new()
    {
        ["A"] = """
            objects:
              - name: InA
                components: [Probe]
              - name: Keeper
                components: [Probe, Survive, SceneWatcher]
            """,
        ["B"] = """
            objects:
              - name: InB
                components: [Probe]
            """,
    };

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var h = TestGame.Host(Scenes);
        h.Step();
        var keeper = h.Obj("Keeper");
        var inA = h.Obj("InA");
        h.Engine.LoadScene("B");
        // Nothing has moved yet: the old scene and its objects stay usable until the Step below.
        Assert.Equal("A", h.Engine.ActiveScene!.name);
        Assert.Same(inA, h.Engine.Find("InA"));
        h.Step();
        Assert.Equal("B", h.Engine.ActiveScene!.name);
        Assert.False(inA.Exists());
        Assert.Same(keeper, h.Engine.Find("Keeper"));
        Assert.NotNull(h.Engine.Find("InB"));
        var log = h.Engine.Slot<CallLog>().Lines;
        // The old scene's objects are told they are going, in the frame that asked for the load.
        Assert.Contains("OnDestroy InA f2", log);
        Assert.Contains("Awake InB f2", log);
        Assert.DoesNotContain("OnDestroy Keeper f2", log);
        // Trace times are in seconds at 60 frames a second: two frames make 2/60, printed as
        // 0.033.
        Assert.Contains("0.033 scene B", h.TraceLines);
    }

    [Fact]
    public void Active_scene_changed_fires_after_the_new_scene_objects_exist()
    {
        var h = TestGame.Host(Scenes);
        var log = h.Engine.Slot<CallLog>().Lines;
        h.Engine.LoadScene("B");
        h.Step();
        // The list was fetched before the load, so it must be the live one that the engine keeps
        // appending to.
        var changed = log.FindIndex(l => l.StartsWith("SceneChanged A->B"));
        Assert.True(changed > log.IndexOf("Awake InB f1"));
        Assert.Contains("SceneChanged A->B sees InB", log);
    }

    [Fact]
    public void Reloading_by_build_index_starts_the_scene_over()
    {
        var h = TestGame.Host(Scenes);
        h.Step(3);
        var first = h.Obj("InA");
        h.Engine.LoadScene(h.Engine.ActiveScene!.buildIndex);
        h.Step();
        var again = h.Obj("InA");
        Assert.NotSame(first, again);
        Assert.False(first.Exists());
        var log = h.Engine.Slot<CallLog>().Lines;
        Assert.Contains("Awake InA f4", log);
        // Awake comes in the loading frame, 3 + 1 = 4, but Start waits for the frame after it, so
        // one more step is needed.
        h.Step();
        Assert.Contains("Start InA f5", log);
    }

    [Fact]
    public void Unknown_scenes_are_refused_and_the_current_one_stays()
    {
        // Refusals are logged as errors, so the host is told not to fail on them; the two bad
        // loads, one by name and one by index, give the two errors counted below.
        var h = new HeadlessHost(TestGame.Content(Scenes), new HostOptions { FailOnError = false });
        h.Start("A");
        h.Engine.LoadScene("Nowhere");
        h.Engine.LoadScene(7);
        h.Step();
        Assert.Equal("A", h.Engine.ActiveScene!.name);
        Assert.Equal(2, h.Engine.Log.Errors.Count);
    }

    [Fact]
    public void Quitting_notifies_once_and_traces_it()
    {
        var h = TestGame.Host(Scenes);
        int count = 0;
        h.Engine.ApplicationQuitting += () => count++;
        h.Step();
        h.Engine.Quit();
        h.RunToQuit(10);
        // Quitting again after the run has ended must not raise the event a second time.
        h.Quit();
        Assert.Equal(1, count);
        Assert.Equal(1, h.Engine.FrameCount);
        Assert.Equal("0.017 quit", h.TraceLines[^1]);
    }
}

/// <summary>Marks its object to survive loads (a bare survivor for engine tests).</summary>
public sealed class Survive : Behaviour
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}

/// <summary>Logs every change of the active scene and whether the new scene's object is there.</summary>
public sealed class SceneWatcher : Behaviour
{
    public override void Awake()
    {
        // The handler looks for InB while the event is being raised, so the suffix appears only if
        // the new scene's objects already exist. A null previous scene prints as an empty name.
        var e = Engine!;
        e.ActiveSceneChanged += (from, to) =>
            e.Slot<CallLog>().Add($"SceneChanged {from?.name}->{to.name}" + (e.Find("InB") is null ? "" : " sees InB"));
    }
}
