/*
 * Turns a parsed YAML map into game objects or data records in two phases. BindScene, BindDataList
 * and BindTemplate walk the map, make objects and set plain values at once, while references, list
 * contents and event checks are queued. Finish then works through the queues, when the ids and
 * roots that references need are complete. Mistakes go through Error into the caller's list and
 * binding carries on with the next setting. The ids, roots, template marks and copy count build up
 * over one file and are not reset, so an instance serves one call of one entry point.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Gatewatch.Platform;

/// <summary>
/// Turns one YAML file into prototype objects, binding values onto public fields by
/// reflection. Every error is recorded with file, line, object path and field, and binding
/// goes on, so one run reports everything that is wrong.
/// </summary>
internal sealed class SceneBinder
{
    private readonly ContentLibrary lib;
    private readonly string file;
    /// <summary>
    /// Content mistakes are added to this list of the caller's instead of being thrown, so the
    /// caller has to look here to learn whether binding went well. It is handed on to
    /// lib.TemplateFor too.
    /// </summary>
    private readonly List<ContentError> errors;
    /// <summary>
    /// Filled while objects are bound and read by ResolveObject for "#name" references. The
    /// comparison is ordinal, so "Door" and "door" are two ids.
    /// </summary>
    private readonly Dictionary<string, GameObject> ids = new(StringComparer.Ordinal);
    private readonly List<GameObject> roots = new();
    /// <summary>
    /// Work put off until the whole file is read, run in the order queued. That order matters: the
    /// references inside a list are queued before the step that fills the list from them.
    /// </summary>
    private readonly List<Fixup> fixups = new();
    /// <summary>
    /// Components an entry may override by naming their type, instead of adding a new one.
    /// BindComponent takes a component out when it uses it, so one entry claims one component.
    /// Identity decides, not equality, since two components of a type may hold equal values.
    /// </summary>
    private readonly HashSet<Component> overridable = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Events wait here because their targets are references: CheckEvent can judge a call only
    /// after the fixups have set call.target.
    /// </summary>
    private readonly List<(GameEvent evt, YamlNode node, string path, string field)> events = new();

    /// <summary>
    /// A put-off assignment. Normally text is a reference to resolve and type is what the field
    /// holds; the type void marks a step that needs no lookup, where assign is simply run with
    /// null.
    /// </summary>
    private sealed record Fixup(string text, Type type, YamlNode node, string objectPath, string field, Action<object?> assign);

    public SceneBinder(ContentLibrary lib, string file, List<ContentError> errors)
    {
        this.lib = lib;
        this.file = file;
        this.errors = errors;
    }

    /// <summary>
    /// Objects with mistakes in them are still handed over, with the refused settings left as they
    /// were; only the error list tells that something went wrong.
    /// </summary>
    public void BindScene(YamlMappingNode map, List<GameObject> into)
    {
        foreach (var (k, v) in map.Children)
        {
            // A key that is a list or a map has no text and becomes "", which then falls into the
            // unknown-setting error below.
            var key = Scalar(k) ?? "";
            if (key != "objects")
            {
                Error(k, "", key, "unknown scene setting (a scene file has an \"objects\" list)");
                continue;
            }
            if (v is not YamlSequenceNode seq)
            {
                Error(v, "", "objects", "expected a list of objects");
                continue;
            }
            foreach (var item in seq)
            {
                // BindEntry adds to roots itself, since one entry may give no object, one, or a
                // whole run of copies.
                if (item is YamlMappingNode om) BindEntry(om, null, "", roots);
                else Error(item, "", "objects", "expected an object (a map)");
            }
        }
        // References may point to objects written further down, so they can be resolved only after
        // the loop.
        Finish();
        into.AddRange(roots);
    }

    /// <summary>
    /// Binds the list under key onto new T records, using the same field rules as components. A
    /// record joins the list before it is bound, so a faulty one stays in place with defaults for
    /// what was refused.
    /// </summary>
    public void BindDataList<T>(YamlMappingNode map, string key, List<T> into) where T : class, new()
    {
        foreach (var (k, v) in map.Children)
        {
            if (Scalar(k) != key)
            {
                Error(k, "", Scalar(k) ?? "", $"unknown setting (the file holds a \"{key}\" list)");
                continue;
            }
            if (v is not YamlSequenceNode seq)
            {
                Error(v, "", key, "expected a list");
                continue;
            }
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var item = new T();
                into.Add(item);
                // The label counts from zero: with the key "items", a mistake in the second entry
                // is reported under "items[1]".
                BindRecord(seq.Children[i], item, "", $"{key}[{i}]");
            }
        }
        Finish();
    }

    /// <summary>
    /// Binds a file that holds one object. A repeat is reported here, yet the object is still bound
    /// once, because BindObject passes over that key, and so its other mistakes come out in the
    /// same run.
    /// </summary>
    public GameObject BindTemplate(YamlMappingNode map)
    {
        if (Get(map, "repeat") is { } rn) Error(rn, "", "repeat", "a template is one object: repeat it where it is placed");
        var root = BindObject(map, null, "");
        // The root has to be listed before Finish, or a "/Root/Child" reference inside the
        // template would find nothing.
        roots.Add(root);
        Finish();
        return root;
    }

    // A repeated object binds the same lines once per copy: a mistake there is told once, at the first copy.
    private readonly HashSet<(long line, long column, string field, string message)> told = new();

    /// <summary>
    /// The object path is left out of the comparison on purpose: when copies 1 and 2 of a run share
    /// a misspelt field, the node, field and message are equal, so one error appears, with the path
    /// of copy 1. A message holding a number that differs per copy, such as an out-of-range
    /// position, is told once per number.
    /// </summary>
    private void Error(YamlNode node, string objectPath, string field, string message)
    {
        if (told.Add((node.Start.Line, node.Start.Column, field, message)))
            errors.Add(new ContentError(file, (int)node.Start.Line, objectPath, field, message));
    }

    /// <summary>
    /// Gives null for a missing node, a list or a map, so callers use it both to read a text and to
    /// test that the node is one.
    /// </summary>
    private static string? Scalar(YamlNode? n) => (n as YamlScalarNode)?.Value;

    // ------------------------------------------------------------------ objects

    /// <summary>One copy of a repeated object: its place in the run, its number and its own settings.</summary>
    private sealed record Copy(SceneRepeat repeat, int index, int number, YamlMappingNode? own);

    /// <summary>
    /// Counts copies over the whole file and all levels of nesting. A run of 10 objects, each with
    /// a child run of 5, counts 10 + 10 * 5 = 60. Numbers that are skipped do not count.
    /// </summary>
    private int copiesMade;

    /// <summary>
    /// Binds an object, or each copy of it when it repeats; <paramref name="into"/> gets every object made.
    /// A copy whose name is that of a child a template gave <paramref name="templated"/> overrides that child.
    /// </summary>
    private void BindEntry(YamlMappingNode map, Transform? parent, string parentPath, List<GameObject>? into, GameObject? templated = null)
    {
        if (Get(map, "repeat") is not { } rn)
        {
            // Without a repeat there is nothing to copy the list by, so the entry is refused as a
            // whole. Letting it reach BindObject would make an object out of it and report
            // "objects" as an unknown setting.
            if (Get(map, "objects") is { } stray)
            {
                Error(stray, parentPath + "/?", "objects", "a list of objects in a list belongs to a repeat: { repeat: { count, step }, objects: [...] }");
                return;
            }
            // The templated object is not consulted for a single entry: the "children" case has
            // already tried to match it by name before calling here.
            var one = BindObject(map, parent, parentPath);
            into?.Add(one);
            return;
        }
        if (Get(map, "objects") is { } group)
        {
            BindGroup(map, rn, group, parent, parentPath, into, templated);
            return;
        }
        // No copy exists yet, so errors about the run use the unnumbered name, else the template's
        // name, else "?".
        var at = parentPath + "/" + (Scalar(Get(map, "name")) ?? Scalar(Get(map, "template")) ?? "?");
        // The callback turns what Read finds wrong into errors under this path. When it gives
        // null, no copy is bound.
        var repeat = SceneRepeat.Read(rn, (node, field, why) => Error(node, at, field, why));
        if (repeat is null) return;
        // The id is refused once here, and the copies are still made; BindObject passes over the
        // key for a copy.
        if (Get(map, "id") is { } idn) Error(idn, at, "id", "a repeated object has no id (each copy would need its own): refer to a copy by its path");
        for (int i = 0; i < repeat.count; i++)
        {
            // The index i counts places in the run and number is what names the copy. With first
            // 1, count 4 and 3 skipped, the copies are numbered 1, 2 and 4 with indexes 0, 1 and
            // 3, so the last is placed by index 3 and not by how many were made before it.
            int number = repeat.first + i;
            if (repeat.skip.Contains(number)) continue;
            // Repeats inside repeats multiply: a file may not make more copies in all than a city could hold.
            if (++copiesMade > SceneRepeat.MaxCopiesPerFile)
            {
                // Told once, where the count ran out; the runs around it stop too.
                if (copiesMade == SceneRepeat.MaxCopiesPerFile + 1) Error(rn, at, "repeat", $"the file makes more than {SceneRepeat.MaxCopiesPerFile} copies in all");
                return;
            }
            // A named copy without a template of its own first looks for a templated child that
            // already bears its numbered name, built by the same SceneRepeat.Name that BindObject
            // uses for new copies. When none is left, null makes BindObject create the object.
            var given = templated is not null && Get(map, "template") is null && Scalar(Get(map, "name")) is { } stem
                ? TakeTemplateChild(templated, SceneRepeat.Name(stem, number)) : null;
            // The copy's own settings are looked up by place, not by number, so a skipped number
            // still uses up its entry in each.
            var go = BindObject(map, parent, parentPath, new Copy(repeat, i, number, repeat.each?[i]), given);
            into?.Add(go);
        }
    }

    /// <summary>
    /// A repeated group: several objects copied together, each copy's objects in the order written
    /// (a buttress and its window, bay after bay), each named with the copy's number.
    /// </summary>
    private void BindGroup(YamlMappingNode map, YamlNode rn, YamlNode group, Transform? parent, string parentPath, List<GameObject>? into, GameObject? templated)
    {
        // A group has no name of its own, so its errors carry "?" as the last step of the path.
        var at = parentPath + "/?";
        foreach (var (k, _) in map.Children)
            if (Scalar(k) is not ("repeat" or "objects")) Error(k, at, Scalar(k) ?? "", "a repeated group holds only its repeat and its objects; settings go on the objects");
        var repeat = SceneRepeat.Read(rn, (node, field, why) => Error(node, at, field, why));
        if (group is not YamlSequenceNode seq)
        {
            Error(group, at, "objects", "expected a list of objects");
            return;
        }
        // The members are checked once, before copying starts. A refused member is left out and
        // the others are still copied.
        var members = new List<YamlMappingNode>();
        foreach (var o in seq)
        {
            if (o is not YamlMappingNode om) Error(o, at, "objects", "expected an object (a map)");
            else if (Get(om, "repeat") is { } inner) Error(inner, at, "repeat", "an object of a repeated group repeats with the group, not on its own");
            else if (Get(om, "id") is { } idn) Error(idn, at, "id", "a repeated object has no id (each copy would need its own): refer to a copy by its path");
            else members.Add(om);
        }
        // This test waits until the members are checked, so a faulty repeat does not hide mistakes
        // in the objects beside it.
        if (repeat is null) return;
        if (repeat.each is not null)
        {
            Error(rn, at, "repeat.each", "a repeated group steps as one; give each of its objects its place in the group");
            return;
        }
        // Copies are the outer loop and members the inner one, so members A and B come out as A1,
        // B1, A2, B2. Each object made counts towards the file's limit: 2 members in 5 copies
        // count 10.
        for (int i = 0; i < repeat.count; i++)
        {
            int number = repeat.first + i;
            if (repeat.skip.Contains(number)) continue;
            foreach (var om in members)
            {
                if (++copiesMade > SceneRepeat.MaxCopiesPerFile)
                {
                    if (copiesMade == SceneRepeat.MaxCopiesPerFile + 1) Error(rn, at, "repeat", $"the file makes more than {SceneRepeat.MaxCopiesPerFile} copies in all");
                    return;
                }
                // Matches a templated child by numbered name as BindEntry does for a single
                // repeated object, and again only for a member that names no template.
                var given = templated is not null && Get(om, "template") is null && Scalar(Get(om, "name")) is { } stem
                    ? TakeTemplateChild(templated, SceneRepeat.Name(stem, number)) : null;
                // The last part of the copy is null because a group with per-copy settings was
                // refused above.
                var go = BindObject(om, parent, parentPath, new Copy(repeat, i, number, null), given);
                into?.Add(go);
            }
        }
    }

    /// <summary>
    /// Binds one object. <paramref name="existing"/> is a child a template gave, which the settings
    /// override in place; <paramref name="copy"/> is set for one copy of a repeated object.
    /// </summary>
    private GameObject BindObject(YamlMappingNode map, Transform? parent, string parentPath, Copy? copy = null, GameObject? existing = null)
    {
        // The object comes from one of three places: a child a template gave, a new instance of a
        // named template, or a bare object. It is then named, linked to its parent and given its
        // settings, and a copy is put in its place last.
        GameObject go;
        string? templateName = null;
        if (existing is not null)
        {
            // A template's child gets its components marked for overriding only here, when an
            // entry claims it; for a fresh instance the branch below marks the root's components
            // alone.
            go = existing;
            foreach (var c in go.components)
                if (c is not Transform) overridable.Add(c);
        }
        else if (Get(map, "template") is { } tn)
        {
            templateName = Scalar(tn);
            string? cycle = null;
            // A null result has two causes, told apart by cycle: it is null when no such template
            // exists, and otherwise describes how the template contains itself.
            var proto = templateName is null ? null : lib.TemplateFor(templateName, errors, out cycle);
            if (proto is null)
            {
                var at = parentPath + "/" + (Scalar(Get(map, "name")) ?? templateName);
                Error(tn, at, "template", cycle is null ? $"no template named \"{templateName}\"" : $"the template \"{templateName}\" contains itself ({cycle})");
                // A bare object stands in for the missing template so that the entry's remaining
                // settings are still checked and its children have a parent.
                go = new GameObject(templateName ?? "GameObject");
            }
            else
            {
                go = Cloner.Clone(proto);
                foreach (var c in go.components)
                    if (c is not Transform) overridable.Add(c);
                MarkFromTemplate(go.transform);
            }
        }
        else go = new GameObject("GameObject");

        // An existing child was found by its name and keeps it. A new instance without a written
        // name keeps the one its template gave.
        if (existing is not null) { }
        else if (Get(map, "name") is { } nn)
        {
            var n = Scalar(nn);
            if (string.IsNullOrEmpty(n) || n.Contains('/')) Error(nn, parentPath, "name", "an object name is a non-empty text without '/'");
            else go.name = n;
        }
        else if (templateName is null) Error(map, parentPath + "/?", "name", "every object needs a name");
        // The number is added after the name is settled, so it also goes onto a template's name.
        // An existing child was matched by its numbered name and must not be numbered twice.
        if (copy is not null && existing is null) go.name = SceneRepeat.Name(go.name, copy.number);

        // Built only now, so that errors and child paths carry the final name with the copy's
        // number.
        var path = parentPath + "/" + go.name;
        // An existing child is already linked, and adding it again would list it twice. A new one
        // is linked before its settings are bound, which lets Drop search the whole tree from its
        // root.
        if (parent is not null && existing is null)
        {
            go.transform.parentTransform = parent;
            parent.children.Add(go.transform);
        }

        // Settings take effect in the order written. This matters for "drop" and "children": once
        // an entry under "children" has claimed a templated child, a later "drop" no longer finds
        // it.
        foreach (var (k, v) in map.Children)
        {
            var key = Scalar(k) ?? "";
            switch (key)
            {
                case "name":
                case "template":
                case "repeat":
                    break;
                case "id" when copy is not null:
                    break; // refused once for the whole run
                default:
                    BindSetting(go, key, k, v, path);
                    break;
            }
        }
        // Placement comes after the settings because it starts from the position, rotation and
        // scale they left, and because a copy's own settings must win over the shared ones.
        if (copy is not null) PlaceCopy(go, map, copy, path);
        return go;
    }

    /// <summary>One setting of an object (anything but its name, template and repeat).</summary>
    private void BindSetting(GameObject go, string key, YamlNode k, YamlNode v, string path)
    {
        switch (key)
        {
            case "id":
                var id = Scalar(v);
                // When an id is used twice, the first object keeps it, so references go to that
                // one while the second use is reported.
                if (string.IsNullOrEmpty(id) || !ids.TryAdd(id, go)) Error(v, path, "id", $"the id \"{id}\" is empty or used twice in this file");
                break;
            case "tag":
                var tag = Scalar(v) ?? "";
                // The tag is tested against the project's tags first, since the setter used here
                // does not check it.
                if (!lib.Tags.IsTag(tag)) Error(v, path, "tag", $"\"{tag}\" is not a tag of {ContentLibrary.ProjectFile}");
                else go.SetTagUnchecked(tag);
                break;
            case "layer":
                var ln = Scalar(v) ?? "";
                int layer = lib.Tags.NameToLayer(ln);
                if (layer < 0) Error(v, path, "layer", $"\"{ln}\" is not a layer of {ContentLibrary.ProjectFile}");
                else go.layer = layer;
                break;
            case "active":
                if (TryBool(v, out var act)) go.activeSelfFlag = act;
                else Error(v, path, "active", "expected true or false");
                break;
            case "position":
                // No declared range is passed, so the general bound applies. A position out of
                // bounds is reported and the object keeps the one it had, from its template or by
                // default.
                if (TryVector(v, 3, out var p)) { if (InRange(v, path, "position", new Vector3(p[0], p[1], p[2]), null)) go.transform.localPosition = new Vector3(p[0], p[1], p[2]); }
                else Error(v, path, "position", "expected [x, y, z]");
                break;
            case "rotation":
                if (TryQuaternion(v, out var q)) go.transform.localRotation = q;
                else Error(v, path, "rotation", "expected Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
                break;
            case "scale":
                // Three numbers scale each axis on its own; a single number is used for all three,
                // so 2 gives (2, 2, 2).
                if (TryVector(v, 3, out var s)) { if (InRange(v, path, "scale", new Vector3(s[0], s[1], s[2]), null)) go.transform.localScale = new Vector3(s[0], s[1], s[2]); }
                else if (TryFloat(v, out var u)) { if (InRange(v, path, "scale", u, null)) go.transform.localScale = new Vector3(u); }
                else Error(v, path, "scale", "expected [x, y, z] or one number");
                break;
            case "components":
                if (v is YamlSequenceNode cs) foreach (var c in cs) BindComponent(go, c, path);
                else Error(v, path, "components", "expected a list of components");
                break;
            case "children":
                if (v is YamlSequenceNode ch)
                {
                    foreach (var c in ch)
                    {
                        if (c is not YamlMappingNode cm)
                        {
                            Error(c, path, "children", "expected an object (a map)");
                            continue;
                        }
                        // A child the template gave is overridden in place when named without a template of its own.
                        var given = Get(cm, "template") is null && Get(cm, "repeat") is null && Scalar(Get(cm, "name")) is { } cn ? TakeTemplateChild(go, cn) : null;
                        // The claimed child is overridden where it stands. Anything else goes
                        // through BindEntry with no list to fill, because BindObject links
                        // children to their parent itself; go is passed along so that numbered
                        // copies can claim templated children too.
                        if (given is not null) BindObject(cm, go.transform, path, existing: given);
                        else BindEntry(cm, go.transform, path, null, go);
                    }
                }
                else Error(v, path, "children", "expected a list of objects");
                break;
            case "drop":
                if (v is YamlSequenceNode ds)
                    foreach (var d in ds) Drop(go, d, path);
                else Error(v, path, "drop", "expected a list of the names of children the template gave");
                break;
            default:
                Error(k, path, key, "unknown object setting (name, id, tag, layer, active, position, rotation, scale, components, children, drop, template, repeat)");
                break;
        }
    }

    /// <summary>Stands a copy where its run puts it, then gives it its own settings.</summary>
    private void PlaceCopy(GameObject go, YamlMappingNode map, Copy copy, string path)
    {
        // Works out each part of the transform only when the run has a step, circle or jitter for
        // it, so the others stay as the settings left them.
        var r = copy.repeat;
        var t = go.transform;
        var written = Get(map, "position");
        if (r.stepPosition is not null || r.around is not null || r.jitterPosition is not null)
        {
            // The start is the position as written, read as doubles, so it has not been rounded to
            // float first. Without a readable one it is the object's present position, for
            // instance its template's.
            var p = SceneRepeat.Vector(written, 3) ?? new double[] { t.localPosition.X, t.localPosition.Y, t.localPosition.Z };
            var placed = r.Position(p, copy.index, copy.number);
            // A result out of bounds is reported at the written position, or at the object itself
            // when none is written, and the object is not moved.
            if (InRange(written ?? map, path, "position", placed, null)) t.localPosition = placed;
        }
        if (r.stepRotation is not null)
        {
            var rn = Get(map, "rotation");
            // Angles that were written are stepped as angles, and an object with no rotation
            // starts from zero angles. Any other rotation has no angles to add to, so the step
            // becomes a quaternion multiplied on the left, which turns the object after its own
            // rotation, about its parent's axes. Normalizing keeps rounding from spoiling the unit
            // length.
            if (SceneRepeat.Vector(rn, 3) is { } e) t.localRotation = MathUtil.FromEuler(r.Euler(e, copy.index));
            else if (rn is null && t.localRotation == Quaternion.Identity) t.localRotation = MathUtil.FromEuler(r.Euler(new double[3], copy.index));
            // A rotation written as a quaternion, or one the template gave, is turned by the steps.
            else t.localRotation = Quaternion.Normalize(MathUtil.FromEuler(r.Euler(new double[3], copy.index)) * t.localRotation);
        }
        if (r.stepScale is not null || r.jitterScale is not null)
        {
            // The start is three written numbers, else one number spread over the axes (2 becomes
            // 2, 2, 2), else the scale the object already has.
            var sn = Get(map, "scale");
            var s = SceneRepeat.Vector(sn, 3)
                ?? (sn is not null && SceneRepeat.Number(sn) is double u ? new[] { u, u, u } : null)
                ?? new double[] { t.localScale.X, t.localScale.Y, t.localScale.Z };
            var scaled = r.Scale(s, copy.index, copy.number);
            if (InRange(sn ?? map, path, "scale", scaled, null)) t.localScale = scaled;
        }
        if (copy.own is null) return;
        // A copy's own components override those the run gave it, as an instance's override its template's.
        foreach (var c in go.components)
            if (c is not Transform) overridable.Add(c);
        // These settings overwrite what the run worked out and are not added to it, which is why
        // they come last. Keys outside SceneRepeat.EachKeys are refused and the rest go the same
        // way as ordinary settings.
        foreach (var (k, v) in copy.own.Children)
        {
            var key = Scalar(k) ?? "";
            if (Array.IndexOf(SceneRepeat.EachKeys, key) < 0) Error(k, path, "repeat.each." + key, $"a copy's own settings are {string.Join(", ", SceneRepeat.EachKeys)}");
            else BindSetting(go, key, k, v, path);
        }
    }

    // ------------------------------------------------------------------ template children

    // The objects template copies brought in: only these can be overridden or dropped by name.
    private readonly HashSet<GameObject> fromTemplate = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Marks everything below t but not t itself, since the instance's root is set by the entry
    /// that names the template. Objects this file adds are not marked, so they cannot be overridden
    /// or dropped by name.
    /// </summary>
    private void MarkFromTemplate(Transform t)
    {
        foreach (var c in t.children)
        {
            fromTemplate.Add(c.gameObject);
            MarkFromTemplate(c);
        }
    }

    /// <summary>The first child of that name a template gave and nothing has overridden yet.</summary>
    private GameObject? TakeTemplateChild(GameObject go, string name)
    {
        // Looks at direct children only. Removing the mark is both the test and the claim: if a
        // template gave two children named "Lamp", the first entry of that name takes the first,
        // the second entry the second, and a third makes a new object. The name is compared first
        // so that other children keep their marks.
        foreach (var c in go.transform.children)
            if (c.gameObject.name == name && fromTemplate.Remove(c.gameObject)) return c.gameObject;
        return null;
    }

    /// <summary>
    /// Takes a templated child and all below it out of the object. A child that was already
    /// overridden has lost its mark and counts as not found.
    /// </summary>
    private void Drop(GameObject go, YamlNode d, string path)
    {
        var name = Scalar(d);
        Transform? found = null;
        if (name is not null)
            foreach (var c in go.transform.children)
                if (c.gameObject.name == name && fromTemplate.Contains(c.gameObject)) { found = c; break; }
        if (found is null)
        {
            Error(d, path, "drop", $"no child named \"{name}\" comes from the template here");
            return;
        }
        // The child is removed after the search loop has ended, because changing the list during a
        // foreach would throw. The link is cut on both sides.
        go.transform.children.Remove(found);
        found.parentTransform = null;
        var gone = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        Collect(found, gone);
        // The whole dropped branch loses its marks, so nothing in it counts as templated any more.
        fromTemplate.ExceptWith(gone);
        // What stays must not point at what went: the copy would keep a reference to an object no scene holds.
        if (FindReferenceInto(go.transform.root, gone) is { } who)
            Error(d, path, "drop", $"\"{name}\" cannot be dropped: {who} refers to it");
    }

    private static void Collect(Transform t, HashSet<GameObject> into)
    {
        into.Add(t.gameObject);
        foreach (var c in t.children) Collect(c, into);
    }

    /// <summary>
    /// Searches t and everything below it, depth first, and describes the first field found to
    /// point into gone, or gives null when there is none. The description becomes part of the error
    /// in Drop.
    /// </summary>
    private static string? FindReferenceInto(Transform t, HashSet<GameObject> gone)
    {
        foreach (var c in t.gameObject.components)
        {
            // The transform's links are the tree itself, which Drop has already cut, so they are
            // not references to report.
            if (c is Transform) continue;
            foreach (var f in Cloner.SerializedFields(c.GetType()))
                if (PointsInto(f.get(c), gone, 0)) return $"{t.gameObject.name}'s {c.GetType().Name}.{f.name}";
        }
        foreach (var ch in t.children)
            if (FindReferenceInto(ch, gone) is { } w) return w;
        return null;
    }

    /// <summary>
    /// Tells whether a field's value is, belongs to, or is a list holding one of the dropped
    /// objects.
    /// </summary>
    private static bool PointsInto(object? v, HashSet<GameObject> gone, int depth)
    {
        switch (v)
        {
            // This case must stand before the list case: a string is itself enumerable and would
            // be walked character by character.
            case null or string or ISharedAsset: return false;
            case GameObject g: return gone.Contains(g);
            case Component c: return c.owner is { } o && gone.Contains(o);
            // Lists are followed at depths 0 to 3, so nesting has an end even if a list contains
            // itself.
            case IEnumerable list when depth < 4:
                foreach (var item in list)
                    if (PointsInto(item, gone, depth + 1)) return true;
                return false;
        }
        return false;
    }

    /// <summary>
    /// Gives the node of the first entry with that key, or null when the key is absent. A key
    /// written with an empty value still gives a node, so callers can test for presence.
    /// </summary>
    private static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (Scalar(k) == key) return v;
        return null;
    }

    /// <summary>
    /// A component is written as a bare type name, or as a map with that name as its one key and
    /// the fields below it. Either way it overrides a component still open to it, or a new one is
    /// attached.
    /// </summary>
    private void BindComponent(GameObject go, YamlNode node, string path)
    {
        string? typeName;
        YamlNode? fields = null;
        YamlNode at = node;
        if (node is YamlScalarNode sn) typeName = sn.Value;
        else if (node is YamlMappingNode m && m.Children.Count == 1)
        {
            var (k, v) = m.Children.First();
            typeName = Scalar(k);
            fields = v;
            // Errors about the type point at the key, where the name stands, and not at the
            // fields.
            at = k;
        }
        else
        {
            Error(node, path, "components", "a component is its type name, or a map of one type name to its fields");
            return;
        }
        var type = typeName is null ? null : lib.Types.Find(typeName);
        if (type is null)
        {
            Error(at, path, typeName ?? "", $"unknown component type \"{typeName}\"");
            return;
        }
        if (type == typeof(Transform))
        {
            Error(at, path, typeName!, "the transform is set with position, rotation and scale");
            return;
        }
        // A template instance may name a component its template gave it: that one's fields are overridden.
        Component? comp = null;
        // The type must match exactly, and taking the component out of overridable claims it. If
        // the template gave one component of the type, the first entry overrides it and a second
        // entry adds another.
        foreach (var c in go.components)
            if (c.GetType() == type && overridable.Remove(c)) { comp = c; break; }
        comp ??= AttachNew(go, type);
        // A type name with nothing after it is complete: the component is attached, or claimed,
        // and keeps its values. This test comes after attaching, so a component whose fields are
        // malformed is still there with its defaults.
        if (fields is null || fields is YamlScalarNode { Value: null or "" or "~" }) return;
        if (fields is not YamlMappingNode fm)
        {
            Error(fields, path, typeName!, "expected a map of field names to values");
            return;
        }
        foreach (var (k, v) in fm.Children)
        {
            var fname = Scalar(k) ?? "";
            var field = $"{typeName}.{fname}";
            // This name is handled before the field lookup, so it sets the component's enabled
            // state and not a field found by Cloner.FindMember.
            if (fname == "enabled")
            {
                if (TryBool(v, out var en)) comp.SetEnabledUnchecked(en);
                else Error(v, path, field, "expected true or false");
                continue;
            }
            var member = Cloner.FindMember(type, fname);
            if (member is null)
            {
                Error(k, path, field, $"{typeName} has no field \"{fname}\"");
                continue;
            }
            if (!member.setting)
            {
                Error(k, path, field, RunTimeState(member));
                continue;
            }
            var target = comp;
            // The present value goes in so that a partly written data class changes just the
            // fields named. For a reference the setter runs later, in Finish, so it has to hold
            // its own component and member.
            Bind(v, member.type, path, field, member.get(comp), val => member.set(target, val), member.range);
        }
    }

    /// <summary>
    /// Links both ways: the object lists the component, and the component knows its owner, which
    /// PointsInto relies on.
    /// </summary>
    private static Component AttachNew(GameObject go, Type type)
    {
        var c = ComponentFactory.Create(type);
        c.owner = go;
        go.components.Add(c);
        return c;
    }

    // ------------------------------------------------------------------ values

    /// <summary>Binds a value of <paramref name="type"/>; references are resolved once the whole file is read.</summary>
    private void Bind(YamlNode v, Type type, string path, string field, object? current, Action<object?> assign, ValueRangeAttribute? range = null)
    {
        // An empty or null value clears the field, and a text becomes "" instead of null. Value
        // types pass on to their converter, which refuses the missing value: a bool left empty
        // reports "expected true or false".
        if (IsNull(v) && !type.IsValueType)
        {
            assign(type == typeof(string) ? "" : null);
            return;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Only the text is kept for now, since the object it names may not have been made yet.
            if (Scalar(v) is { } text) fixups.Add(new Fixup(text, type, v, path, field, assign));
            else Error(v, path, field, "a reference is a path \"/Root/Child\", an id \"#name\" or a template \"@Name\"");
            return;
        }
        if (type == typeof(GameEvent))
        {
            var evt = new GameEvent();
            if (v is not YamlSequenceNode seq)
            {
                Error(v, path, field, "an event is a list of {target, component, method[, argument]}");
                return;
            }
            foreach (var item in seq)
            {
                var call = new EventCall();
                // The call joins the event before it is read, so a faulty one keeps its place and
                // is still looked at by CheckEvent.
                evt.calls.Add(call);
                if (item is not YamlMappingNode cm)
                {
                    Error(item, path, field, "an event call is a map {target, component, method[, argument]}");
                    continue;
                }
                foreach (var (ck, cv) in cm.Children)
                {
                    switch (Scalar(ck))
                    {
                        // The target goes through Bind as an ordinary reference and is set in
                        // Finish. An argument that is left out stays null, which CheckEvent and
                        // GameEvent.Invoke both take as a call without a parameter.
                        case "target": Bind(cv, typeof(GameObject), path, field + ".target", null, o => call.target = (GameObject?)o); break;
                        case "component": call.component = Scalar(cv) ?? ""; break;
                        case "method": call.method = Scalar(cv) ?? ""; break;
                        case "argument": call.argument = Scalar(cv); break;
                        default: Error(ck, path, field, $"unknown event-call setting \"{Scalar(ck)}\""); break;
                    }
                }
            }
            events.Add((evt, v, path, field));
            assign(evt);
            return;
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            if (v is not YamlSequenceNode seq)
            {
                Error(v, path, field, $"expected a list of {Describe(et)}");
                return;
            }
            // The array has its full length from the start, so references can be put into it
            // later, after it is assigned. A refused element keeps the type's default, and the
            // written list replaces the old array as a whole.
            var arr = Array.CreateInstance(et, seq.Children.Count);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // A for loop has one variable for all its rounds. A setter run in Finish would see
                // its final value, 3 for three elements, so each setter gets its own copy.
                int idx = i;
                Bind(seq.Children[i], et, path, $"{field}[{i}]", null, o => arr.SetValue(o, idx), range);
            }
            assign(arr);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            if (v is not YamlSequenceNode seq)
            {
                Error(v, path, field, $"expected a list of {Describe(et)}");
                return;
            }
            // Elements collect here first, because some arrive at once and references only in
            // Finish. A refused one stays null.
            var items = new object?[seq.Children.Count];
            for (int i = 0; i < seq.Children.Count; i++)
            {
                int idx = i;
                Bind(seq.Children[i], et, path, $"{field}[{i}]", null, o => items[idx] = o, range);
            }
            var list = (IList)Activator.CreateInstance(type)!;
            // The list gets its full length in defaults, so the fixup below can set elements by
            // index. For a list of int written [3, x, 5], it starts as 0, 0, 0 and ends as 3, 0,
            // 5, with an error for the x. The fixup is queued after those of the elements, so
            // their references are resolved by the time it copies them.
            foreach (var _ in items) list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
            assign(list);
            // Elements arrive now or, for references, after the file is read.
            fixups.Add(new Fixup("", typeof(void), v, path, field, _ =>
            {
                // An element that was refused keeps its default: a list of numbers cannot hold null.
                for (int i = 0; i < items.Length; i++)
                    if (items[i] is not null || !et.IsValueType) list[i] = items[i];
            }));
            return;
        }
        if (typeof(ISharedAsset).IsAssignableFrom(type))
        {
            // Assets are looked up by name at once, since they do not depend on the objects in
            // this file. No resolver for the type, or a value that is not a text, gives the same
            // error.
            var resolve = lib.AssetResolver(type);
            var name = Scalar(v);
            if (resolve is null || name is null)
            {
                Error(v, path, field, $"expected the name of a {type.Name}");
                return;
            }
            object? asset;
            // InvalidDataException is reported as damage to the asset, and null below as a missing
            // one. Other exceptions are not caught and end the binding.
            try { asset = resolve(name); }
            catch (InvalidDataException e)
            {
                Error(v, path, field, $"{type.Name} \"{name}\" is damaged: {e.Message}");
                return;
            }
            if (asset is null) Error(v, path, field, $"no {type.Name} named \"{name}\"");
            else assign(asset);
            return;
        }
        // There are three outcomes: true with a value, false with a reason when the type is known
        // but the value does not fit, and false without a reason when the type is not read this
        // way. Only the last goes on to the data-class case.
        if (TryConvertScalarLike(v, type, out var value, out var why))
        {
            if (InRange(v, path, field, value, range)) assign(value);
            return;
        }
        if (why is not null)
        {
            Error(v, path, field, why);
            return;
        }
        // A plain data class: bind its fields into the current value (so a partial map overrides).
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var obj = current ?? Activator.CreateInstance(type)!;
            BindRecord(v, obj, path, field);
            assign(obj);
            return;
        }
        // Reached by types with no rule above, such as a class without a public parameterless
        // constructor or a struct missing from the converters.
        Error(v, path, field, $"fields of type {type.Name} cannot be set from a scene");
    }

    /// <summary>Binds a map onto the fields of a plain data record.</summary>
    private void BindRecord(YamlNode v, object obj, string path, string field)
    {
        // The fields come from the object's actual type, which may be derived from the field's
        // declared one. Bind and BindRecord call each other for nested records, and the label
        // grows with them, as in "items[1].name".
        var type = obj.GetType();
        if (v is not YamlMappingNode dm)
        {
            Error(v, path, field, $"expected a map of {type.Name} fields");
            return;
        }
        foreach (var (k, fv) in dm.Children)
        {
            var fname = Scalar(k) ?? "";
            var member = Cloner.FindMember(type, fname);
            if (member is null)
            {
                Error(k, path, $"{field}.{fname}", $"{type.Name} has no field \"{fname}\"");
                continue;
            }
            if (!member.setting)
            {
                Error(k, path, $"{field}.{fname}", RunTimeState(member));
                continue;
            }
            // The nested value already there is passed along, so a partly written map inside a map
            // also leaves the unnamed fields alone.
            Bind(fv, member.type, path, $"{field}.{fname}", member.get(obj), val => member.set(obj, val), member.range);
        }
    }

    private static string Describe(Type t) => t.Name;

    // Names the declaration, so whoever reads it knows where a new setting would be marked.
    private static string RunTimeState(SerializedMember m)
        => $"\"{m.name}\" is run-time state of {m.declaredIn?.Name}.{m.declaredAs ?? m.name}, not a setting: content cannot set it (settings are marked [Setting])";

    /// <summary>Reports a number (or a vector's or colour's component) outside the field's range, or the general bound.</summary>
    private bool InRange(YamlNode v, string path, string field, object? value, ValueRangeAttribute? declared)
    {
        // A range declared on the field takes the place of the general bound; the two are not
        // combined.
        var r = declared ?? ValueRangeAttribute.Default;
        string bad;
        // Each case matches only a value outside the range, so the default covers both numbers
        // that fit and types that have no range, such as text. For a vector or colour, the error
        // names the offending component and not the whole value.
        switch (value)
        {
            case int i when !r.Holds(i): bad = i.ToString(CultureInfo.InvariantCulture); break;
            case long l when !r.Holds(l): bad = l.ToString(CultureInfo.InvariantCulture); break;
            case float f when !r.Holds(f): bad = f.ToString("G", CultureInfo.InvariantCulture); break;
            case double d when !r.Holds(d): bad = d.ToString("G", CultureInfo.InvariantCulture); break;
            case Vector2 a when Outside(r, out var x, a.X, a.Y): bad = x.ToString("G", CultureInfo.InvariantCulture); break;
            case Vector3 a when Outside(r, out var x, a.X, a.Y, a.Z): bad = x.ToString("G", CultureInfo.InvariantCulture); break;
            case Vector4 a when Outside(r, out var x, a.X, a.Y, a.Z, a.W): bad = x.ToString("G", CultureInfo.InvariantCulture); break;
            case Color c when Outside(r, out var x, c.r, c.g, c.b, c.a): bad = x.ToString("G", CultureInfo.InvariantCulture); break;
            default: return true;
        }
        Error(v, path, field, $"{bad} is out of range: the value is {r}");
        return false;
    }

    /// <summary>
    /// Gives the first part that does not fit, in the order passed, and 0 when all of them fit.
    /// </summary>
    private static bool Outside(ValueRangeAttribute r, out float bad, params float[] parts)
    {
        foreach (var p in parts)
        {
            if (r.Holds(p)) continue;
            bad = p;
            return true;
        }
        bad = 0;
        return false;
    }

    /// <summary>
    /// Quotes make the difference: a plain null, ~ or nothing at all is no value, while "null" in
    /// quotes is a text of four letters.
    /// </summary>
    private static bool IsNull(YamlNode v) => v is YamlScalarNode { Style: not YamlDotNet.Core.ScalarStyle.DoubleQuoted and not YamlDotNet.Core.ScalarStyle.SingleQuoted } s && (s.Value is null or "~" or "null" or "");

    /// <summary>
    /// How a plain value of each type is read from its node (and its scalar text, if it has one),
    /// and what the file is told when it does not fit. A read gives null when the value does not fit.
    /// </summary>
    private static readonly Dictionary<Type, (Func<YamlNode, string?, object?> read, string expected)> converters = new()
    {
        [typeof(string)] = ((_, s) => s, "expected a text"),
        [typeof(bool)] = ((v, _) => TryBool(v, out var b) ? b : null, "expected true or false"),
        [typeof(int)] = ((_, s) => s is not null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null, "expected a whole number"),
        [typeof(long)] = ((_, s) => s is not null && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : null, "expected a whole number"),
        [typeof(float)] = ((v, _) => TryFloat(v, out var f) ? f : null, "expected a number"),
        [typeof(double)] = ((_, s) => s is not null && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null, "expected a number"),
        [typeof(Vector2)] = ((v, _) => TryVector(v, 2, out var a) ? new Vector2(a[0], a[1]) : null, "expected [x, y]"),
        [typeof(Vector3)] = ((v, _) => TryVector(v, 3, out var a) ? new Vector3(a[0], a[1], a[2]) : null, "expected [x, y, z]"),
        [typeof(Vector4)] = ((v, _) => TryVector(v, 4, out var a) ? new Vector4(a[0], a[1], a[2], a[3]) : null, "expected [x, y, z, w]"),
        [typeof(Quaternion)] = ((v, _) => TryQuaternion(v, out var q) ? q : null, "expected Euler degrees [x, y, z] or a quaternion [x, y, z, w]"),
        [typeof(Color)] = (ReadColor, "expected a colour [r, g, b], [r, g, b, a] or \"#RRGGBB\""),
    };

    /// <summary>
    /// Tries the hex text first, then four numbers, then three with an alpha of 1, so [1, 0.5, 0]
    /// becomes (1, 0.5, 0, 1). The bounds of the parts are checked later, by InRange.
    /// </summary>
    private static object? ReadColor(YamlNode v, string? s)
    {
        if (s is not null && Color.TryParseHex(s, out var hex)) return hex;
        if (TryVector(v, 4, out var c4)) return new Color(c4[0], c4[1], c4[2], c4[3]);
        if (TryVector(v, 3, out var c3)) return new Color(c3[0], c3[1], c3[2], 1);
        return null;
    }

    /// <summary>Numbers, bools, text, enums, vectors, quaternions and colours. <paramref name="why"/> is set when the type fits but the value does not.</summary>
    private static bool TryConvertScalarLike(YamlNode v, Type type, out object? value, out string? why)
    {
        value = null;
        why = null;
        var s = Scalar(v);
        if (converters.TryGetValue(type, out var c))
        {
            // Null from a converter means refusal, so a converter must not use it for a valid
            // value.
            value = c.read(v, s);
            if (value is not null) return true;
            why = c.expected;
            return false;
        }
        if (type.IsEnum)
        {
            // A flags enum may be written as a list or as one text with the names split by | or a
            // comma. The values are joined with OR, so names worth 1 and 4 give 5, and an empty
            // list gives 0. Any other enum takes the whole text as one name.
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            if (flags && v is YamlSequenceNode fs)
            {
                long acc = 0;
                foreach (var item in fs)
                {
                    if (Scalar(item) is { } n && Enum.IsDefined(type, n)) acc |= Convert.ToInt64(Enum.Parse(type, n), CultureInfo.InvariantCulture);
                    else { why = $"\"{Scalar(item)}\" is not one of {string.Join(", ", Enum.GetNames(type))}"; return false; }
                }
                value = Enum.ToObject(type, acc);
                return true;
            }
            if (s is not null)
            {
                var parts = flags ? s.Split('|', ',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : new[] { s };
                long acc = 0;
                foreach (var p in parts)
                {
                    // The name is tested before parsing because Enum.Parse also takes digits: "3"
                    // is refused here, as is a name in the wrong case.
                    if (!Enum.IsDefined(type, p)) { why = $"\"{p}\" is not one of {string.Join(", ", Enum.GetNames(type))}"; return false; }
                    acc |= Convert.ToInt64(Enum.Parse(type, p), CultureInfo.InvariantCulture);
                }
                value = Enum.ToObject(type, acc);
                return true;
            }
            why = $"expected one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }
        // With why left null, Bind knows that the type is not read this way and tries it as a data
        // class.
        return false;
    }

    /// <summary>
    /// Takes just the four spellings below; "yes", "1" and "TRUE" are refused. On failure b is
    /// false, so callers must look at the result to tell it from a written false.
    /// </summary>
    private static bool TryBool(YamlNode v, out bool b)
    {
        b = false;
        var s = Scalar(v);
        if (s is "true" or "True") { b = true; return true; }
        return s is "false" or "False";
    }

    /// <summary>
    /// Reads with a point as the decimal sign whatever the machine's language. Values that parse
    /// but are not finite are refused, such as NaN or 1e39, which is too large for a float. When
    /// the result is false, f is not to be used.
    /// </summary>
    private static bool TryFloat(YamlNode v, out float f)
    {
        f = 0;
        return Scalar(v) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
    }

    /// <summary>
    /// The list must have exactly n numbers, which is why the three- and four-part forms of colours
    /// and rotations cannot be confused. On failure the array may be partly filled.
    /// </summary>
    private static bool TryVector(YamlNode v, int n, out float[] values)
    {
        values = new float[n];
        if (v is not YamlSequenceNode seq || seq.Children.Count != n) return false;
        for (int i = 0; i < n; i++)
            if (!TryFloat(seq.Children[i], out values[i])) return false;
        return true;
    }

    private static bool TryQuaternion(YamlNode v, out Quaternion q)
    {
        q = Quaternion.Identity;
        // Angles beyond the general bound lose every degree to rounding; they are not a rotation anyone wrote.
        if (TryVector(v, 3, out var e) && Outside(ValueRangeAttribute.Default, out _, e)) return false;
        if (TryVector(v, 4, out var x4) && Outside(ValueRangeAttribute.Default, out _, x4)) return false;
        if (TryVector(v, 3, out e)) { q = MathUtil.FromEuler(e[0], e[1], e[2]); return true; }
        // Four zeros have no length to divide by and would normalize to NaN, so they are refused.
        // Other lengths are brought to one: [0, 0, 0, 2] becomes (0, 0, 0, 1).
        if (TryVector(v, 4, out var x) && (x[0] != 0 || x[1] != 0 || x[2] != 0 || x[3] != 0))
        {
            q = Quaternion.Normalize(new Quaternion(x[0], x[1], x[2], x[3]));
            return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ references

    private void Finish()
    {
        // Runs the fixups in the order they were queued. An assignment must not queue another,
        // since a list that grows during a foreach throws.
        foreach (var f in fixups)
        {
            if (f.type == typeof(void))
            {
                f.assign(null);
                continue;
            }
            var go = ResolveObject(f);
            // ResolveObject has already reported the failure, and the field keeps the value it
            // had.
            if (go is null) continue;
            // The reference names an object, but the field may want its transform or one of its
            // components, so the field's type decides what is assigned.
            if (f.type == typeof(GameObject)) f.assign(go);
            else if (f.type == typeof(Transform)) f.assign(go.transform);
            else if (go.GetComponent(f.type) is { } c) f.assign(c);
            else Error(f.node, f.objectPath, f.field, $"\"{f.text}\" has no {f.type.Name}");
        }
        fixups.Clear();
        // Events are checked last because each call's target was itself one of the fixups above.
        foreach (var (evt, node, path, field) in events) CheckEvent(evt, node, path, field);
    }

    /// <summary>
    /// The first character selects the kind of reference: "#" an id in this file, "@" a template,
    /// "/" a path from a root. Each failure is reported here, so a caller can take null as already
    /// told.
    /// </summary>
    private GameObject? ResolveObject(Fixup f)
    {
        var text = f.text;
        if (text.StartsWith('#'))
        {
            if (ids.TryGetValue(text[1..], out var byId)) return byId;
            Error(f.node, f.objectPath, f.field, $"no object has the id \"{text[1..]}\" in this file");
            return null;
        }
        if (text.StartsWith('@'))
        {
            // The field receives the template object that the library returns, not an instance
            // placed in the scene.
            var t = lib.TemplateFor(text[1..], errors, out var cycle);
            if (t is null)
                Error(f.node, f.objectPath, f.field, cycle is null ? $"no template named \"{text[1..]}\"" : $"the template \"{text[1..]}\" contains itself ({cycle})");
            return t;
        }
        if (text.StartsWith('/'))
        {
            // Empty parts are dropped, so "/Hall//Door/" reads as Hall, Door. A lone "/" has no
            // parts and ends in the error below.
            var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
            GameObject? found = null;
            if (parts.Length > 0)
            {
                // Roots may share a name, so the search goes on until one of them also has the
                // rest of the path. For "/Hall/Door/Handle", a root named Hall is asked for
                // "Door/Handle".
                foreach (var r in roots)
                {
                    if (r.name != parts[0]) continue;
                    var tr = parts.Length == 1 ? r.transform : r.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                    if (tr is not null) { found = tr.gameObject; break; }
                }
            }
            if (found is null) Error(f.node, f.objectPath, f.field, $"no object at \"{text}\"");
            return found;
        }
        Error(f.node, f.objectPath, f.field, $"\"{text}\" is not a reference: write \"/Root/Child\", \"#id\" or \"@Template\"");
        return null;
    }

    /// <summary>
    /// Reports at load what GameEvent.Invoke would pass over in silence when the event fires: an
    /// unknown type, a missing target, component or method. Errors point at the event's whole list,
    /// so equal messages from two of its calls are told once.
    /// </summary>
    private void CheckEvent(GameEvent evt, YamlNode node, string path, string field)
    {
        foreach (var call in evt.calls)
        {
            var type = lib.Types.Find(call.component);
            if (type is null)
            {
                Error(node, path, field, $"event calls unknown component type \"{call.component}\"");
                continue;
            }
            if (call.target is null)
            {
                // A target is missing here when none was written or when its reference did not
                // resolve.
                Error(node, path, field, "event call has no target");
                continue;
            }
            // The check goes on after this error, because whether the method exists depends on the
            // type and not on the target.
            if (call.target.GetComponent(type) is null)
                Error(node, path, field, $"event target \"{call.target.name}\" has no {call.component}");
            if (call.argument is null)
            {
                if (Messages.Handler(type, call.method) is null)
                    Error(node, path, field, $"{call.component} has no public method {call.method}()");
            }
            else
            {
                // With an argument, the method must take one parameter and the text must convert
                // to its type. The conversion is only tried here and its result dropped, as the
                // call keeps the text.
                var m = EventArguments.Method(type, call.method);
                if (m is null) Error(node, path, field, $"{call.component} has no public method {call.method} with one simple parameter");
                else if (!EventArguments.TryConvert(call.argument, m.GetParameters()[0].ParameterType, out _))
                    Error(node, path, field, $"\"{call.argument}\" does not fit the parameter of {call.method}");
            }
        }
    }
}
