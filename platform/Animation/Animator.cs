using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Gatewatch.Platform;

/// <summary>
/// Plays a figure's clips under its controller's state machine. The game only sets
/// parameters (bools, triggers, floats); the animator moves the joints after the frame's
/// per-frame calls, so what hangs from a limb (a blade's hit box) is where the limb is when
/// physics runs next. Without a controller it only keeps the parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    [Setting] public AnimatorController? controller;
    /// <summary>Plays every clip faster or slower (a larger, heavier figure moves slower).</summary>
    [Setting] public float speed = 1f;
    /// <summary>Starts looped clips part-way through, at a point fixed by the object's name, so a crowd does not sway as one.</summary>
    [Setting] public bool outOfStep;

    private readonly Dictionary<string, bool> bools = new();
    private readonly Dictionary<string, double> triggers = new();
    private readonly Dictionary<string, float> floats = new();

    /// <summary>The name of the parameter set most recently.</summary>
    public string? lastSet { get; private set; }

    // The controller's own parameters by index, for the transitions.
    private float[] values = Array.Empty<float>();
    private bool[] pending = Array.Empty<bool>();
    private AnimatorController? boundTo;

    private Transform?[] joints = Array.Empty<Transform?>();
    private Vector3[] restPosition = Array.Empty<Vector3>();
    private Quaternion[] restRotation = Array.Empty<Quaternion>();
    private Vector3[] rotA = Array.Empty<Vector3>(), posA = Array.Empty<Vector3>(), rotB = Array.Empty<Vector3>(), posB = Array.Empty<Vector3>();

    private int state = -1, previous = -1;
    private AnimationClip? clip, previousClip;
    private float time, previousTime, rate = 1, previousRate = 1, fade, fadeLength;
    private bool firstAdvance;

    /// <summary>The state being played, or null before the first frame (or without a controller).</summary>
    public string? StateName => state >= 0 && controller is not null ? controller.states[state].name : null;

    /// <summary>The clip being played and how far into it, in seconds.</summary>
    public AnimationClip? Clip => clip;
    public float ClipTime => time;

    /// <summary>The joints the controller names that this figure does not have.</summary>
    public IEnumerable<string> MissingJoints()
    {
        Bind();
        for (int i = 0; i < joints.Length; i++)
            if (joints[i] is null) yield return controller!.joints[i];
    }

    public override void Awake() => Bind();

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        lastSet = name;
        SetValue(name, value ? 1 : 0);
    }

    public bool GetBool(string name)
    {
        if (bools.TryGetValue(name, out var v)) return v;
        return Declared(name) is var i and >= 0 && values[i] != 0;
    }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        lastSet = name;
        SetValue(name, value);
    }

    public float GetFloat(string name)
    {
        if (floats.TryGetValue(name, out var v)) return v;
        return Declared(name) is var i and >= 0 ? values[i] : 0f;
    }

    /// <summary>Fires a trigger: it waits until a transition takes it; <see cref="TriggerTime"/> says when it fired.</summary>
    public void SetTrigger(string name)
    {
        triggers[name] = Engine?.Time.PreciseTime ?? 0;
        lastSet = name;
        if (Declared(name) is var i and >= 0) pending[i] = true;
    }

    public void ResetTrigger(string name)
    {
        triggers.Remove(name);
        if (Declared(name) is var i and >= 0) pending[i] = false;
    }

    public bool WasTriggered(string name) => triggers.ContainsKey(name);

    /// <summary>Game seconds when the trigger last fired, or null.</summary>
    public double? TriggerTime(string name) => triggers.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyDictionary<string, bool> Bools => bools;

    private int Declared(string name)
    {
        Bind();
        return controller is null ? -1 : controller.ParameterIndex(name);
    }

    private void SetValue(string name, float v)
    {
        if (Declared(name) is var i and >= 0) values[i] = v;
    }

    /// <summary>Finds the joints under this object and remembers their rest pose (once per controller).</summary>
    private void Bind()
    {
        if (controller is null || ReferenceEquals(boundTo, controller) || owner is null) return;
        var c = controller;
        boundTo = c;
        values = (float[])c.parameterDefaults.Clone();
        pending = new bool[c.parameterNames.Length];
        // Values set before the controller was known still count.
        foreach (var (k, v) in bools) if (c.ParameterIndex(k) is var i and >= 0) values[i] = v ? 1 : 0;
        foreach (var (k, v) in floats) if (c.ParameterIndex(k) is var i and >= 0) values[i] = v;
        int n = c.joints.Length;
        joints = new Transform?[n];
        restPosition = new Vector3[n];
        restRotation = new Quaternion[n];
        rotA = new Vector3[n]; posA = new Vector3[n]; rotB = new Vector3[n]; posB = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = FindJoint(transform, c.joints[i]);
            joints[i] = t;
            if (t is null) continue;
            restPosition[i] = t.localPosition;
            restRotation[i] = t.localRotation;
        }
        state = -1;
        // Each figure's loops run a little out of step with its neighbours', the same in every run.
        uint h = 2166136261;
        foreach (char ch in gameObject.name) h = (h ^ ch) * 16777619;
        phase = outOfStep ? (h % 1000) / 1000f : 0;
    }

    private float phase;

    private static Transform? FindJoint(Transform under, string name)
    {
        var kids = under.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].gameObject.name == name) return kids[i];
            if (FindJoint(kids[i], name) is { } t) return t;
        }
        return null;
    }

    public override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>One step of the state machine and the clips, <paramref name="dt"/> game seconds long.</summary>
    public void Advance(float dt)
    {
        Bind();
        var c = controller;
        if (c is null || c.states.Length == 0) return;
        if (state < 0) Enter(c.entry, 0);
        // One transition a frame at most, so a chain of them is seen state by state.
        var tr = c.transitions;
        for (int i = 0; i < tr.Length; i++)
        {
            var t = tr[i];
            if (t.from >= 0 ? t.from != state : t.to == state) continue;
            if (t.exitTime >= 0 && (clip is null || time < t.exitTime * clip.length)) continue;
            if (!Holds(t.conditions)) continue;
            foreach (var cond in t.conditions)
                if (c.parameterKinds[cond.parameter] == ParameterKind.Trigger) pending[cond.parameter] = false;
            Enter(t.to, t.fade);
            break;
        }
        float step = dt * speed;
        float before = firstAdvance ? -1e-6f : time;
        firstAdvance = false;
        if (c.states[state].rateParameter >= 0) rate = RateOf(c.states[state]);
        time += step * rate;
        if (clip is not null) FireEvents(clip, before, time);
        if (previousClip is not null)
        {
            previousTime += step * previousRate;
            fade += step;
            if (fade >= fadeLength) previousClip = null;
        }
        Pose();
    }

    private bool Holds(Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = conditions[i];
            float v = values[cond.parameter];
            bool ok = cond.compare switch
            {
                Compare.IsTrue => controller!.parameterKinds[cond.parameter] == ParameterKind.Trigger ? pending[cond.parameter] : v != 0,
                Compare.IsFalse => v == 0,
                Compare.Greater => v > cond.threshold,
                _ => v < cond.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float RateOf(AnimationState s) => s.rateParameter >= 0 ? values[s.rateParameter] * s.rateScale : 1f;

    private void Enter(int next, float fadeSeconds)
    {
        var c = controller!;
        if (clip is not null && fadeSeconds > 0)
        {
            previous = state;
            previousClip = clip;
            previousTime = time;
            previousRate = rate;
            fade = 0;
            fadeLength = fadeSeconds;
        }
        else previousClip = null;
        state = next;
        var s = c.states[next];
        clip = s.variant is not null && s.variantParameter >= 0 && values[s.variantParameter] != 0 ? s.variant : s.clip;
        time = clip.loop ? phase * clip.length : 0;
        firstAdvance = time == 0;
        rate = RateOf(s);
        var trace = Engine?.Trace;
        if (trace is { Enabled: true }) trace.Emit("anim", gameObject.name + " " + s.name);
    }

    private void FireEvents(AnimationClip c, float from, float to)
    {
        var events = c.events;
        if (events.Length == 0 || to <= from) return;
        if (!c.loop)
        {
            for (int i = 0; i < events.Length; i++)
                if (events[i].time > from && events[i].time <= to) Call(events[i]);
            return;
        }
        float len = c.length;
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        for (int k = first; k <= last; k++)
            for (int i = 0; i < events.Length; i++)
            {
                float at = events[i].time + k * len;
                if (at > from && at <= to) Call(events[i]);
            }
    }

    private void Call(ClipEvent e)
    {
        var list = gameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || b == this) continue;
            var h = EventMethod(b.GetType(), e.method);
            if (h is null) continue;
            try { h(b, e.argument); }
            catch (Exception ex) { Engine?.Log.Error($"{b.GetType().Name}.{e.method} on {gameObject.name} threw: {ex}"); }
        }
    }

    private void Pose()
    {
        int n = joints.Length;
        Sample(clip, time, rotA, posA);
        float w = 1;
        if (previousClip is not null)
        {
            Sample(previousClip, previousTime, rotB, posB);
            w = fadeLength > 0 ? MathUtil.Clamp01(fade / fadeLength) : 1;
        }
        for (int i = 0; i < n; i++)
        {
            var j = joints[i];
            if (j is null) continue;
            var q = MathUtil.FromEuler(rotA[i]);
            var p = posA[i];
            if (w < 1)
            {
                q = Quaternion.Slerp(MathUtil.FromEuler(rotB[i]), q, w);
                p = Vector3.Lerp(posB[i], p, w);
            }
            j.localRotation = restRotation[i] * q;
            j.localPosition = restPosition[i] + p;
        }
    }

    private static void Sample(AnimationClip? c, float t, Vector3[] rot, Vector3[] pos)
    {
        Array.Clear(rot);
        Array.Clear(pos);
        if (c is null) return;
        var tracks = c.tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var tr = tracks[i];
            if (tr.rotation.Length > 0) rot[tr.joint] = c.Sample(tr.rotation, t);
            if (tr.position.Length > 0) pos[tr.joint] = c.Sample(tr.position, t);
        }
    }

    /// <summary>The offsets a clip gives a joint at a time, as the animator would apply them (for tests and tools).</summary>
    public static (Vector3 rotation, Vector3 position) SampleJoint(AnimationClip c, int joint, float t)
    {
        foreach (var tr in c.tracks)
            if (tr.joint == joint)
                return (tr.rotation.Length > 0 ? c.Sample(tr.rotation, t) : Vector3.Zero, tr.position.Length > 0 ? c.Sample(tr.position, t) : Vector3.Zero);
        return (Vector3.Zero, Vector3.Zero);
    }

    private static readonly ConcurrentDictionary<(Type, string), Action<Component, string>?> eventMethods = new();

    /// <summary>The public method of that name taking one text or nothing, as a delegate; null when the type has none.</summary>
    public static Action<Component, string>? EventMethod(Type type, string method)
        => eventMethods.GetOrAdd((type, method), static key =>
        {
            var p = Expression.Parameter(typeof(Component));
            var a = Expression.Parameter(typeof(string));
            var withText = key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string) });
            if (withText is not null)
                return Expression.Lambda<Action<Component, string>>(Expression.Call(Expression.Convert(p, key.Item1), withText, a), p, a).Compile();
            var plain = key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (plain is null) return null;
            return Expression.Lambda<Action<Component, string>>(Expression.Call(Expression.Convert(p, key.Item1), plain), p, a).Compile();
        });
}
