/*
 * Turns a list of root objects and everything below them into one string in two passes over the
 * same tree. Name first gives each object a path and stores it in a dictionary; Write then walks
 * depth first, parent before children, and appends the lines. Value renders each serialized field
 * and calls itself for lists, event targets and nested objects, looking up that dictionary to
 * print references as paths. The dictionary must be complete before writing starts, since a field
 * may point to an object that is written later.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gatewatch.Platform;

/// <summary>
/// Writes a bound scene out as text, one line per object and per component: its path, world
/// and local transform and every serialized field, floats to the last bit. Two ways of writing
/// a scene are the same scene when their dumps are the same text.
/// </summary>
public static class SceneDump
{
    public static string Of(IReadOnlyList<GameObject> roots)
    {
        var sb = new StringBuilder();
        // Keys compare by identity, so two distinct objects keep separate entries whatever
        // equality their type defines.
        var paths = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < roots.Count; i++) Name(roots[i], "", i, paths);
        foreach (var r in roots) Write(r, sb, paths);
        return sb.ToString();
    }

    // Paths carry the sibling index too, so two objects of the same name are told apart.
    private static void Name(GameObject go, string parent, int index, Dictionary<GameObject, string> paths)
    {
        // A root Door at index 0 whose second child is Lamp gives /Door#0 and /Door#0/Lamp#1.
        var path = $"{parent}/{go.name}#{index}";
        paths[go] = path;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Name(t.GetChild(i).gameObject, path, i, paths);
    }

    private static void Write(GameObject go, StringBuilder sb, Dictionary<GameObject, string> paths)
    {
        var t = go.transform;
        sb.Append(paths[go]).Append(" active=").Append(go.activeSelfFlag).Append(" tag=").Append(go.tag).Append(" layer=").Append(go.layer)
          .Append(" pos=").Append(V(t.position)).Append(" rot=").Append(Q(t.rotation)).Append(" scale=").Append(V(t.lossyScale))
          .Append(" local=").Append(V(t.localPosition)).Append(' ').Append(Q(t.localRotation)).Append(' ').Append(V(t.localScale)).Append('\n');
        foreach (var c in go.components)
        {
            // The object's own line already holds the transform values.
            if (c is Transform) continue;
            sb.Append("  ").Append(c.GetType().Name).Append(" enabled=").Append(c.enabled);
            foreach (var f in Cloner.SerializedFields(c.GetType()))
                sb.Append(' ').Append(f.name).Append('=').Append(Value(f.get(c), paths, 0));
            sb.Append('\n');
        }
        for (int i = 0; i < t.childCount; i++) Write(t.GetChild(i).gameObject, sb, paths);
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point a dot, so it can't be confused with the commas between vector parts.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => $"[{F(v.X)},{F(v.Y)},{F(v.Z)}]";
    private static string Q(Quaternion q) => $"[{F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)}]";

    private static string Value(object? v, Dictionary<GameObject, string> paths, int depth)
    {
        // Each list, event target or nested object adds one level; levels 0 to 8 are printed and
        // level 9 becomes the ellipsis. This ends the recursion when plain objects refer to each
        // other in a cycle.
        if (depth > 8) return "…";
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return F(f);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case Vector2 a: return $"[{F(a.X)},{F(a.Y)}]";
            case Vector3 a: return V(a);
            case Vector4 a: return $"[{F(a.X)},{F(a.Y)},{F(a.Z)},{F(a.W)}]";
            case Quaternion q: return Q(q);
            case Color c: return $"rgba[{F(c.r)},{F(c.g)},{F(c.b)},{F(c.a)}]";
            // References are printed, not expanded: "->" and a path for an object under the given
            // roots, "@" and the bare name for one outside them.
            case GameObject g: return paths.TryGetValue(g, out var gp) ? "->" + gp : "@" + g.name;
            case Component c: return (paths.TryGetValue(c.gameObject, out var cp) ? "->" + cp : "@" + c.gameObject.name) + ":" + c.GetType().Name;
            // The name is read by reflection, first as a property, then as a field, with ToString
            // as the last resort.
            case ISharedAsset a: return a.GetType().Name + "(" + (a.GetType().GetProperty("name")?.GetValue(a) ?? a.GetType().GetField("name")?.GetValue(a) ?? a.ToString()) + ")";
            case GameEvent e:
                var calls = new List<string>();
                foreach (var call in e.calls) calls.Add($"{Value(call.target, paths, depth + 1)}.{call.component}.{call.method}({call.argument})");
                return "event[" + string.Join(";", calls) + "]";
            case IEnumerable list when v is not string:
                var items = new List<string>();
                foreach (var item in list) items.Add(Value(item, paths, depth + 1));
                return "[" + string.Join(",", items) + "]";
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        if (type.IsValueType) return v.ToString() ?? "";
        var fields = new List<string>();
        foreach (var f in Cloner.SerializedFields(type)) fields.Add(f.name + "=" + Value(f.get(v), paths, depth + 1));
        return type.Name + "{" + string.Join(" ", fields) + "}";
    }
}
