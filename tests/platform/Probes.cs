/*
 * Supplies behaviours that tests put on scene objects to watch the engine. The probes add lines to
 * the CallLog in the engine's slot, so calls from different objects stand in one list in the order
 * they happened. Holder carries a field of many kinds for scenes to fill and copies to duplicate.
 * RoutineProbe's public routines are iterators: calling one runs none of its body until something
 * steps it.
 */
using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Tests;

/// <summary>Writes each lifecycle call, with the frame, into the game's call log.</summary>
public sealed class Probe : Behaviour
{
    [Setting] public string label = "";
    [Setting] public GameObject? spawnOnUpdate;
    public bool spawned;

    /// <summary>
    /// Needs an engine, so the probe must belong to a game before any of these methods is called.
    /// An empty label falls back to the object's name.
    /// </summary>
    private void Note(string what) => Engine!.Slot<CallLog>().Add($"{what} {Label} f{Engine!.FrameCount}");
    private string Label => label.Length > 0 ? label : gameObject.name;

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update()
    {
        // Logged before the copy is made, so whatever the copy logs comes after this line. The
        // spawned flag limits each probe to one copy.
        Note("Update");
        if (spawnOnUpdate.Exists() && !spawned)
        {
            spawned = true;
            Instantiate(spawnOnUpdate);
        }
    }
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public void Ping() => Note("Ping");
    public void PingWith(int n) => Note("PingWith " + n);
}

/// <summary>A second receiver type, to show messages reach every behaviour on an object.</summary>
public sealed class OtherProbe : Behaviour
{
    public void Ping() => Engine!.Slot<CallLog>().Add($"OtherPing {gameObject.name}");
}

/// <summary>Holds references of every kind, for binding and copying tests.</summary>
public sealed class Holder : Behaviour
{
    [Setting] public GameObject? target;
    [Setting] public Transform? targetTransform;
    [Setting] public Probe? probe;
    [Setting] public GameObject?[] list = Array.Empty<GameObject?>();
    [Setting] public List<int> numbers = new();
    [Setting] public GameObject? template;
    [Setting] public GameEvent? onFire;
    [Setting] public Item item = new();
    [Setting] public Item[] items = Array.Empty<Item>();
    [Setting] public System.Numerics.Vector3 vec;
    [Setting] public System.Numerics.Quaternion rot = System.Numerics.Quaternion.Identity;
    [Setting] public Color tint;
    [Setting] public Shape shape;
    [Setting] public Layers mask;
    [Setting] public float speed;
    [Setting] public int count;
    [Setting] public bool flag;
    [Setting] public string words = "";

    /// <summary>
    /// Does nothing when the scene gave no event.
    /// </summary>
    public void Fire() => onFire?.Invoke();
}

/// <summary>
/// Each layer has its own bit, so a mask can hold several: Ground and Air together are 1 + 4 = 5.
/// </summary>
[Flags]
public enum Layers { None = 0, Ground = 1, Water = 2, Air = 4 }

/// <summary>A plain data record inside a behaviour (copied by value).</summary>
public sealed class Item
{
    [Setting] public string name = "";
    [Setting] public int price;
    [Setting] public GameObject? model;
    /// <summary>How many have gone: kept by the game, never given by a scene.</summary>
    public int sold;
}

/// <summary>Runs routines on demand and logs their steps.</summary>
public sealed class RoutineProbe : Behaviour
{
    private CallLog Log => Engine!.Slot<CallLog>();
    private string At => $"f{Engine!.FrameCount} t{Time.PreciseTime:0.000}";

    public IEnumerator Wait(float seconds)
    {
        Log.Add("begin wait");
        yield return new WaitSeconds(seconds);
        Log.Add($"end wait {At}");
    }

    public IEnumerator EndOfFrame()
    {
        Log.Add($"begin eof {At}");
        yield return WaitEndOfFrame.Instance;
        Log.Add($"eof {At}");
    }

    public IEnumerator NextFrame()
    {
        Log.Add($"begin next {At}");
        yield return null;
        Log.Add($"next {At}");
    }

    public IEnumerator Ticker()
    {
        // Ends only when stopped from outside. The yield hands control back after each tick;
        // without it the loop would never let the frame finish.
        while (true)
        {
            Log.Add($"tick {At}");
            yield return null;
        }
    }

    /// <summary>Stops every routine of this behaviour, then starts a fresh ticker that must live on.</summary>
    public IEnumerator Stopper()
    {
        Log.Add("stopper step 1");
        yield return null;
        // This stops the running routine as well, but its body carries on to the next yield. Fresh
        // is therefore still started, and being started after the stop it is not caught by it. The
        // last line would be logged only if this routine were wrongly resumed.
        StopAllRoutines();
        Log.Add("stopper after stop-all");
        StartRoutine(Fresh());
        yield return null;
        Log.Add("stopper resumed (must not happen)");
    }

    public IEnumerator Fresh()
    {
        while (true)
        {
            Log.Add($"fresh {At}");
            yield return null;
        }
    }

    public IEnumerator Outer()
    {
        Log.Add("outer start");
        // Yielding another routine waits for it to finish, so "outer after inner" comes after
        // "inner end", about a second after the start.
        yield return Inner();
        Log.Add($"outer after inner {At}");
    }

    public IEnumerator Inner()
    {
        Log.Add("inner start");
        yield return new WaitSeconds(1);
        Log.Add("inner end");
    }

    /// <summary>
    /// Marks this point in each frame, so the log shows whether a routine's step fell before or
    /// after LateUpdate.
    /// </summary>
    public override void LateUpdate() => Log.Add($"LateUpdate f{Engine!.FrameCount}");
}
