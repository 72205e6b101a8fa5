using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Gatewatch.Platform;

/// <summary>
/// The <c>repeat:</c> of a scene object: how many copies, where each stands and how it turns.
/// Copy k (counted from <see cref="first"/>) stands at the written position plus k steps, turned
/// about <see cref="around"/> when the step turns, optionally shaken by a seeded jitter and given
/// settings of its own from <see cref="each"/>. Sums are done in doubles from the numbers as
/// written, so a run written out by hand and the same run repeated give the same floats.
/// </summary>
internal sealed class SceneRepeat
{
    /// <summary>More copies than any wall needs; a slip of the keyboard cannot make a million objects.</summary>
    public const int MaxCount = 1000;

    /// <summary>Copies one file may make in all, repeats inside repeats included (the cities make a few hundred).</summary>
    public const int MaxCopiesPerFile = 20000;

    public int count;
    public int first = 1;
    public readonly HashSet<int> skip = new();
    public double[]? stepPosition, stepRotation, stepScale, around;
    public int? decimals;
    public ulong seed;
    public double[]? jitterPosition, jitterScale;
    public bool jitterUniform;
    public List<YamlMappingNode>? each;

    /// <summary>The settings an entry of <c>each</c> may give a copy.</summary>
    public static readonly string[] EachKeys = { "active", "tag", "layer", "position", "rotation", "scale", "components", "children", "drop" };

    /// <summary>Reads a repeat's settings; problems go to <paramref name="error"/> with the node they are at. Null when it cannot be used at all.</summary>
    public static SceneRepeat? Read(YamlNode node, Action<YamlNode, string, string> error)
    {
        if (node is not YamlMappingNode map)
        {
            error(node, "repeat", "a repeat is a map: { count, step, around, first, skip, decimals, jitter, each }");
            return null;
        }
        var r = new SceneRepeat();
        bool ok = true, counted = false;
        var skips = new List<(int n, YamlNode at)>();
        YamlNode? skipNode = null;
        void Bad(YamlNode at, string field, string why) { error(at, field, why); ok = false; }
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "count":
                    counted = true;
                    if (Int(v) is int c and >= 1 and <= MaxCount) r.count = c;
                    else Bad(v, "repeat.count", $"the count is a whole number from 1 to {MaxCount}");
                    break;
                case "first":
                    if (Int(v) is int f and >= 0 and <= 1_000_000) r.first = f;
                    else Bad(v, "repeat.first", "the first copy's number is a whole number from 0");
                    break;
                case "skip":
                    skipNode = v;
                    if (v is YamlSequenceNode ss)
                        foreach (var s in ss)
                        {
                            if (Int(s) is int n) skips.Add((n, s));
                            else Bad(s, "repeat.skip", "skip is a list of copy numbers");
                        }
                    else Bad(v, "repeat.skip", "skip is a list of copy numbers");
                    break;
                case "step":
                    if (Vector(v, 3) is { } sp) r.stepPosition = sp;
                    else if (v is YamlMappingNode sm)
                        foreach (var (sk, sv) in sm.Children)
                        {
                            var part = (sk as YamlScalarNode)?.Value ?? "";
                            var vec = Vector(sv, 3);
                            if (vec is null) Bad(sv, "repeat.step." + part, "expected [x, y, z]");
                            else if (part == "position") r.stepPosition = vec;
                            else if (part == "rotation") r.stepRotation = vec;
                            else if (part == "scale") r.stepScale = vec;
                            else Bad(sk, "repeat.step." + part, "a step is made of position, rotation (Euler degrees) and scale");
                        }
                    else Bad(v, "repeat.step", "a step is [x, y, z] (position) or a map of position, rotation and scale");
                    break;
                case "around":
                    if (Vector(v, 3) is { } ar) r.around = ar;
                    else Bad(v, "repeat.around", "expected the point [x, y, z] the copies turn about");
                    break;
                case "decimals":
                    if (Int(v) is int d and >= 0 and <= 7) r.decimals = d;
                    else Bad(v, "repeat.decimals", "decimals is a whole number from 0 to 7");
                    break;
                case "jitter":
                    if (!ReadJitter(v, r, Bad)) ok = false;
                    break;
                case "each":
                    if (v is YamlSequenceNode es)
                    {
                        r.each = new List<YamlMappingNode>();
                        foreach (var e in es)
                        {
                            if (e is YamlMappingNode em) r.each.Add(em);
                            else Bad(e, "repeat.each", "each entry is a map of a copy's own settings");
                        }
                    }
                    else Bad(v, "repeat.each", "each is a list of the copies' own settings, one map per copy");
                    break;
                default:
                    Bad(k, "repeat." + key, "unknown repeat setting (count, step, around, first, skip, decimals, jitter, each)");
                    break;
            }
        }
        if (r.each is not null)
        {
            if (!counted) r.count = r.each.Count;
            else if (ok && r.count != r.each.Count) Bad(map, "repeat.each", $"each has {r.each.Count} entries for {r.count} copies");
            if (r.count is < 1 or > MaxCount) Bad(map, "repeat.each", $"each holds from 1 to {MaxCount} entries");
        }
        else if (!counted) Bad(map, "repeat.count", "a repeat needs a count (or an each list)");
        foreach (var (n, at) in skips)
        {
            if (n < r.first || n >= r.first + r.count) Bad(at, "repeat.skip", $"there is no copy {n} to leave out (the copies are {r.first} to {r.first + r.count - 1})");
            else r.skip.Add(n);
        }
        if (skipNode is not null && r.each is not null) Bad(skipNode, "repeat.skip", "skip and each do not go together: each gives every copy made, one entry each");
        if (r.around is not null && r.stepRotation is null) Bad(map, "repeat.around", "copies turn about a point only when the step has a rotation");
        return ok ? r : null;
    }

    private static bool ReadJitter(YamlNode v, SceneRepeat r, Action<YamlNode, string, string> bad)
    {
        if (v is not YamlMappingNode jm)
        {
            bad(v, "repeat.jitter", "jitter is a map: { seed, position, scale }");
            return false;
        }
        bool ok = true, seeded = false;
        foreach (var (k, jv) in jm.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "seed":
                    if (long.TryParse((jv as YamlScalarNode)?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { r.seed = unchecked((ulong)s); seeded = true; }
                    else { bad(jv, "repeat.jitter.seed", "the seed is a whole number"); ok = false; }
                    break;
                case "position":
                    r.jitterPosition = NonNegative(Vector(jv, 3));
                    if (r.jitterPosition is null) { bad(jv, "repeat.jitter.position", "expected how far each axis may move, [x, y, z], none below 0"); ok = false; }
                    break;
                case "scale":
                    if (Number(jv) is double u and >= 0) { r.jitterScale = new[] { u, u, u }; r.jitterUniform = true; }
                    else if (NonNegative(Vector(jv, 3)) is { } sv) r.jitterScale = sv;
                    else { bad(jv, "repeat.jitter.scale", "expected how much the scale may change: one number (all axes alike) or [x, y, z], none below 0"); ok = false; }
                    break;
                default:
                    bad(k, "repeat.jitter." + key, "unknown jitter setting (seed, position, scale)");
                    ok = false;
                    break;
            }
        }
        if (!seeded) { bad(jm, "repeat.jitter.seed", "a jitter needs a seed, so the same copies come out every time"); ok = false; }
        return ok;
    }

    private static double[]? NonNegative(double[]? v)
    {
        if (v is null) return null;
        foreach (var x in v)
            if (x < 0) return null;
        return v;
    }

    private static int? Int(YamlNode v)
        => int.TryParse((v as YamlScalarNode)?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;

    /// <summary>A number as written, read as a double (not through a float) so sums on it stay exact.</summary>
    public static double? Number(YamlNode v)
        => double.TryParse((v as YamlScalarNode)?.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && Math.Abs(d) <= 1_000_000 ? d : null;

    public static double[]? Vector(YamlNode? v, int n)
    {
        if (v is not YamlSequenceNode seq || seq.Children.Count != n) return null;
        var a = new double[n];
        for (int i = 0; i < n; i++)
        {
            if (Number(seq.Children[i]) is not double d) return null;
            a[i] = d;
        }
        return a;
    }

    // ------------------------------------------------------------------ one copy

    /// <summary>
    /// The copy's place: <paramref name="index"/> steps on from the written position, turned with the
    /// step about <see cref="around"/>, jittered and rounded.
    /// </summary>
    public Vector3 Position(double[] written, int index, int number)
    {
        var p = new double[3];
        for (int a = 0; a < 3; a++) p[a] = written[a] + index * (stepPosition?[a] ?? 0);
        if (around is not null && stepRotation is not null)
        {
            var off = new[] { written[0] - around[0], written[1] - around[1], written[2] - around[2] };
            Turn(off, index * stepRotation[0], index * stepRotation[1], index * stepRotation[2]);
            for (int a = 0; a < 3; a++) p[a] = around[a] + off[a] + index * (stepPosition?[a] ?? 0);
        }
        if (jitterPosition is not null)
            for (int a = 0; a < 3; a++) p[a] += jitterPosition[a] * Shake(number, a);
        return Round(p);
    }

    /// <summary>The copy's Euler angles: the written ones plus <paramref name="index"/> turns of the step.</summary>
    public Vector3 Euler(double[] written, int index)
    {
        var e = new double[3];
        for (int a = 0; a < 3; a++) e[a] = written[a] + index * (stepRotation?[a] ?? 0);
        return new Vector3((float)e[0], (float)e[1], (float)e[2]);
    }

    public Vector3 Scale(double[] written, int index, int number)
    {
        var s = new double[3];
        for (int a = 0; a < 3; a++) s[a] = written[a] + index * (stepScale?[a] ?? 0);
        if (jitterScale is not null)
            for (int a = 0; a < 3; a++) s[a] += jitterScale[a] * Shake(number, jitterUniform ? 3 : 3 + a);
        return Round(s);
    }

    private Vector3 Round(double[] v)
    {
        if (decimals is int d)
            for (int a = 0; a < 3; a++) v[a] = Math.Round(v[a], d, MidpointRounding.AwayFromZero);
        return new Vector3((float)v[0], (float)v[1], (float)v[2]);
    }

    /// <summary>
    /// A number from -1 to 1 fixed by the seed, the copy's number and the axis alone, so leaving a
    /// copy out or adding one at the end moves no other copy.
    /// </summary>
    private double Shake(int number, int axis)
    {
        ulong x = seed ^ (ulong)(uint)number * 0x9E3779B97F4A7C15UL ^ (ulong)(axis + 1) * 0xD1B54A32D192ED03UL;
        // SplitMix64's finaliser: every input bit reaches every output bit.
        x ^= x >> 30; x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27; x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (x >> 11) * (2.0 / (1UL << 53)) - 1;
    }

    /// <summary>Turns a vector as <see cref="MathUtil.FromEuler(Vector3)"/> does (about Z, then X, then Y), in doubles.</summary>
    private static void Turn(double[] v, double xDeg, double yDeg, double zDeg)
    {
        const double rad = Math.PI / 180;
        double cz = Math.Cos(zDeg * rad), sz = Math.Sin(zDeg * rad);
        double x = v[0] * cz - v[1] * sz, y = v[0] * sz + v[1] * cz, z = v[2];
        double cx = Math.Cos(xDeg * rad), sx = Math.Sin(xDeg * rad);
        (y, z) = (y * cx - z * sx, y * sx + z * cx);
        double cy = Math.Cos(yDeg * rad), sy = Math.Sin(yDeg * rad);
        (x, z) = (x * cy + z * sy, -x * sy + z * cy);
        v[0] = x; v[1] = y; v[2] = z;
    }

    /// <summary>The copy's name: "{n}" in the written name stands for its number, or the number follows the name.</summary>
    public static string Name(string written, int number)
    {
        var n = number.ToString(CultureInfo.InvariantCulture);
        return written.Contains("{n}", StringComparison.Ordinal) ? written.Replace("{n}", n, StringComparison.Ordinal) : written + " " + n;
    }
}
