using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>One key of a track: at <see cref="time"/> seconds the joint is turned (euler degrees) or moved by <see cref="value"/>.</summary>
public readonly record struct Keyframe(float time, Vector3 value);

/// <summary>What one clip does to one joint: turns and moves relative to the joint's rest pose.</summary>
public sealed class JointTrack
{
    public int joint;
    public Keyframe[] rotation = Array.Empty<Keyframe>();
    public Keyframe[] position = Array.Empty<Keyframe>();
}

/// <summary>A method of the figure's behaviours that a clip calls when its time passes a point.</summary>
public sealed record ClipEvent(float time, string method, string argument);

/// <summary>A keyed motion of a figure's joints, looped or played once.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name) => this.name = name;
    public readonly string name;
    public float length = 1f;
    public bool loop;
    public JointTrack[] tracks = Array.Empty<JointTrack>();
    public ClipEvent[] events = Array.Empty<ClipEvent>();

    /// <summary>
    /// The offset of one track at time <paramref name="t"/> (seconds into the clip): a smooth
    /// curve through the keys, wrapping round for a looped clip, held at the ends otherwise.
    /// </summary>
    public Vector3 Sample(Keyframe[] keys, float t)
    {
        int n = keys.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return keys[0].value;
        if (loop && length > 0)
        {
            t %= length;
            if (t < 0) t += length;
        }
        if (t <= keys[0].time)
        {
            if (!loop) return keys[0].value;
            // Between the last key and the first one of the next round.
            var last = keys[n - 1];
            float span = keys[0].time + length - last.time;
            float u = span > 1e-6f ? (t + length - last.time) / span : 0;
            return CatmullRom(keys[n - 2].value, last.value, keys[0].value, keys[1].value, u);
        }
        if (t >= keys[n - 1].time)
        {
            if (!loop) return keys[n - 1].value;
            var last = keys[n - 1];
            float span = keys[0].time + length - last.time;
            float u = span > 1e-6f ? (t - last.time) / span : 0;
            return CatmullRom(keys[n - 2].value, last.value, keys[0].value, keys[1].value, u);
        }
        int i = 0;
        while (i < n - 2 && t >= keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float w = b.time > a.time ? (t - a.time) / (b.time - a.time) : 1;
        var before = i > 0 ? keys[i - 1].value : loop ? keys[n - 1].value : a.value;
        var after = i + 2 < n ? keys[i + 2].value : loop ? keys[0].value : b.value;
        return CatmullRom(before, a.value, b.value, after, w);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

public enum ParameterKind { Bool, Trigger, Float }

public enum Compare { IsTrue, IsFalse, Greater, Less }

/// <summary>One test of a transition on a parameter.</summary>
public readonly record struct Condition(int parameter, Compare compare, float threshold);

/// <summary>A way out of a state: taken when every condition holds and, if it has one, after the exit time.</summary>
public sealed class Transition
{
    /// <summary>The state it leaves, or -1 for any state.</summary>
    public int from = -1;
    public int to;
    /// <summary>Fraction of the clip (1 = its end) before which the transition waits; negative for none.</summary>
    public float exitTime = -1;
    /// <summary>Seconds of crossfade into the new state.</summary>
    public float fade = 0.15f;
    public Condition[] conditions = Array.Empty<Condition>();
}

public sealed class AnimationState
{
    public AnimationState(string name) => this.name = name;
    public readonly string name;
    public AnimationClip clip = null!;
    /// <summary>Plays faster or slower with a float parameter (the walk with the ground speed); -1 for none.</summary>
    public int rateParameter = -1;
    public float rateScale = 1f;
    /// <summary>Another clip played instead while a bool parameter is set when the state is entered (the boss's heavier blows).</summary>
    public int variantParameter = -1;
    public AnimationClip? variant;
}

/// <summary>
/// A figure's animation: the joints it moves, its parameters, its clips and the state machine
/// over them. Loaded once from content/animation and shared by every figure that uses it.
/// </summary>
public sealed class AnimatorController : ISharedAsset
{
    public AnimatorController(string name, string file)
    {
        this.name = name;
        this.file = file;
    }

    public readonly string name;
    public readonly string file;
    public string[] joints = Array.Empty<string>();
    public string[] parameterNames = Array.Empty<string>();
    public ParameterKind[] parameterKinds = Array.Empty<ParameterKind>();
    public float[] parameterDefaults = Array.Empty<float>();
    public readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    public AnimationState[] states = Array.Empty<AnimationState>();
    public Transition[] transitions = Array.Empty<Transition>();
    public int entry;
    /// <summary>Where in the file each joint was named and each event method was written, for the checker.</summary>
    public readonly List<(string joint, int line)> jointLines = new();
    public readonly List<(string method, int line)> eventLines = new();

    public int ParameterIndex(string name) => Array.IndexOf(parameterNames, name);

    public int StateIndex(string name)
    {
        for (int i = 0; i < states.Length; i++)
            if (states[i].name == name) return i;
        return -1;
    }

    public override string ToString() => name;
}
