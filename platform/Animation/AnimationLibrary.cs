/*
 * Turns YAML animation files into AnimatorControllers and keeps each result, with its list of
 * errors, for the life of the library. Controller, CheckAll and AllGood go through Load, which
 * parses a name once and hands the root map to a Reader made for that file. The Reader resolves
 * names to indices as it goes, so joints must come before clips, parameters and clips before
 * states, and states before the entry and the transitions. It records a mistake and reads on, so
 * one pass can find many. AnimationChecks then compares the template figures with the controllers
 * they play.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gatewatch.Platform;

/// <summary>
/// The figures' animation files (animation/NAME.yaml): each holds one controller with its
/// joints, parameters, clips, states and transitions. Read once; every mistake is recorded
/// with file and line, and a controller with mistakes is refused when a figure asks for it.
/// </summary>
public sealed class AnimationLibrary
{
    public const string Folder = "animation";
    private readonly IContentFiles files;
    /// <summary>
    /// Keyed by file name without folder or extension, matching case. A missing file is kept too,
    /// as a null controller with an empty list, so asking again does not go back to the files.
    /// </summary>
    private readonly Dictionary<string, (AnimatorController? controller, List<ContentError> errors)> loaded = new(StringComparer.Ordinal);

    public AnimationLibrary(IContentFiles files) => this.files = files;

    /// <summary>The controller of that name; null when there is no such file; <see cref="InvalidDataException"/> when it is broken.</summary>
    public AnimatorController? Controller(string name)
    {
        // A broken controller still comes out of Load, filled as far as it could be read, so the
        // errors decide. Three errors give the text of the first followed by "(and 2 more)".
        var (c, errors) = Load(name);
        if (errors.Count > 0) throw new InvalidDataException(errors[0].ToString() + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : ""));
        return c;
    }

    /// <summary>Every error of every animation file.</summary>
    public List<ContentError> CheckAll()
    {
        var all = new List<ContentError>();
        foreach (var path in files.List(Folder, ".yaml"))
            all.AddRange(Load(Path.GetFileNameWithoutExtension(path)).errors);
        return all;
    }

    /// <summary>Every controller that loaded without errors.</summary>
    public IEnumerable<AnimatorController> AllGood()
    {
        // As an iterator this loads a file when the caller reaches it, so stopping early leaves
        // the later files unread.
        foreach (var path in files.List(Folder, ".yaml"))
        {
            var (c, errors) = Load(Path.GetFileNameWithoutExtension(path));
            if (c is not null && errors.Count == 0) yield return c;
        }
    }

    private (AnimatorController? controller, List<ContentError> errors) Load(string name)
    {
        if (loaded.TryGetValue(name, out var r)) return r;
        var errors = new List<ContentError>();
        var path = $"{Folder}/{name}.yaml";
        AnimatorController? c = null;
        // A name with a slash, a backslash or two dots in a row is not read at all: it ends as
        // null with no errors, just as a missing file does.
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..")) { }
        else if (files.ReadText(path) is { } text)
        {
            // Read as every content file is, so broken text is an error at its line and never an
            // exception out of the check or the start-up.
            var root = YamlReader.Read(text, out var readError);
            if (readError is not null)
                errors.Add(new ContentError(path, readError.Line, "", "", "YAML syntax: " + readError.Message));
            else if (root is YamlMappingNode map)
                c = new Reader(name, path, errors).Read(map);
            else errors.Add(new ContentError(path, 1, "", "", "an animation file is a map of joints, parameters, clips, states and transitions"));
        }
        r = (c, errors);
        loaded[name] = r;
        return r;
    }

    /// <summary>
    /// Fills one controller from one file's root map, adding to the error list Load made. An
    /// instance serves a single Read, since jointIndex and the controller would carry over.
    /// </summary>
    private sealed class Reader
    {
        private readonly AnimatorController c;
        private readonly string file;
        private readonly List<ContentError> errors;
        private readonly Dictionary<string, int> jointIndex = new(StringComparer.Ordinal);

        public Reader(string name, string file, List<ContentError> errors)
        {
            c = new AnimatorController(name, file);
            this.file = file;
            this.errors = errors;
        }

        /// <summary>
        /// The line comes from the node, so pass the one nearest the mistake. The where text names
        /// the clip, state or parameter concerned and is blank elsewhere.
        /// </summary>
        private void Error(YamlNode at, string where, string field, string message)
            => errors.Add(new ContentError(file, (int)at.Start.Line, where, field, message));

        private static string? Scalar(YamlNode n) => (n as YamlScalarNode)?.Value;

        /// <summary>
        /// The invariant culture makes "0.5" read alike on every machine, and NaN or an infinity is
        /// refused. Text that cannot be parsed sets v to 0, overwriting a default the caller passed
        /// in.
        /// </summary>
        private bool Number(YamlNode n, out float v)
            => float.TryParse(Scalar(n), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

        public AnimatorController Read(YamlMappingNode map)
        {
            YamlNode? Get(string key)
            {
                foreach (var (k, v) in map.Children)
                    if (Scalar(k) == key) return v;
                return null;
            }
            foreach (var (k, _) in map.Children)
                if (Scalar(k) is not ("joints" or "parameters" or "entry" or "clips" or "states" or "transitions"))
                    Error(k, "", Scalar(k) ?? "", "unknown animation setting (joints, parameters, entry, clips, states, transitions)");

            if (Get("joints") is YamlSequenceNode js)
            {
                var names = new List<string>();
                foreach (var j in js)
                {
                    var n = Scalar(j);
                    // Skipping a bad entry keeps indices equal to positions in names: hip, hip,
                    // knee gives hip 0 and knee 1, plus one error.
                    if (string.IsNullOrEmpty(n) || jointIndex.ContainsKey(n)) { Error(j, "", "joints", "a joint name is missing or repeated"); continue; }
                    jointIndex[n] = names.Count;
                    names.Add(n);
                    // Whether a figure has this joint cannot be known here; the line is kept so
                    // AnimationChecks can point to it later.
                    c.jointLines.Add((n, (int)j.Start.Line));
                }
                c.joints = names.ToArray();
            }
            else Error(map, "", "joints", "the list of the joints the clips move is missing");

            ReadParameters(Get("parameters"));
            if (Get("clips") is YamlMappingNode cm)
                foreach (var (k, v) in cm.Children)
                {
                    var n = Scalar(k) ?? "";
                    if (c.clips.ContainsKey(n)) { Error(k, n, "clips", "a clip of that name is already there"); continue; }
                    c.clips[n] = ReadClip(n, v);
                }
            else Error(map, "", "clips", "the clips are missing");
            ReadStates(Get("states"));
            var entry = Get("entry");
            if (entry is null) Error(map, "", "entry", "the entry state is missing");
            else
            {
                // An unknown name gives -1, which is replaced by 0 after the error is recorded;
                // that error still makes Controller refuse the file.
                c.entry = c.StateIndex(Scalar(entry) ?? "");
                if (c.entry < 0) { Error(entry, "", "entry", $"unknown state \"{Scalar(entry)}\""); c.entry = 0; }
            }
            ReadTransitions(Get("transitions"));
            return c;
        }

        private void ReadParameters(YamlNode? node)
        {
            if (node is null) return;
            if (node is not YamlMappingNode pm) { Error(node, "", "parameters", "expected a map of names to bool, trigger or float"); return; }
            // These lists become parallel arrays, so a parameter must go into all three or none;
            // the continue statements below come before the first Add.
            var names = new List<string>();
            var kinds = new List<ParameterKind>();
            var defaults = new List<float>();
            foreach (var (k, v) in pm.Children)
            {
                var n = Scalar(k) ?? "";
                // "speed: float" or "speed: { float: 1 }" with a starting value.
                string? kind = Scalar(v);
                float start = 0;
                // The map form must have exactly one pair: "{ bool: true }" starts at 1 and "{
                // float: 2.5 }" at 2.5. With two pairs kind stays null and ends in the default
                // case as an error.
                if (v is YamlMappingNode dm && dm.Children.Count == 1)
                {
                    var (dk, dv) = dm.Children.First();
                    kind = Scalar(dk);
                    if (kind == "bool") start = Scalar(dv) == "true" ? 1 : 0;
                    else if (!Number(dv, out start)) Error(dv, n, "parameters", "expected a starting value");
                }
                ParameterKind pk;
                switch (kind)
                {
                    case "bool": pk = ParameterKind.Bool; break;
                    case "trigger": pk = ParameterKind.Trigger; break;
                    case "float": pk = ParameterKind.Float; break;
                    // Here continue belongs to the foreach, not the switch, so a parameter of
                    // unknown kind is left out.
                    default: Error(v, n, "parameters", "a parameter is a bool, a trigger or a float"); continue;
                }
                if (names.Contains(n)) { Error(k, n, "parameters", "repeated parameter"); continue; }
                names.Add(n);
                kinds.Add(pk);
                defaults.Add(start);
            }
            c.parameterNames = names.ToArray();
            c.parameterKinds = kinds.ToArray();
            c.parameterDefaults = defaults.ToArray();
        }

        /// <summary>
        /// Returns a clip even when the node is no map, so the name is still stored and states
        /// using it do not add an unknown clip error.
        /// </summary>
        private AnimationClip ReadClip(string name, YamlNode node)
        {
            var clip = new AnimationClip(name);
            if (node is not YamlMappingNode m) { Error(node, name, "clips", "a clip is a map of length, loop, events and keys"); return clip; }
            var tracks = new List<JointTrack>();
            var events = new List<ClipEvent>();
            foreach (var (k, v) in m.Children)
            {
                switch (Scalar(k))
                {
                    case "length":
                        // Number has already written to clip.length when the test fails, so the
                        // field is put back to 1 for the event check below.
                        if (!Number(v, out clip.length) || clip.length <= 0) { Error(v, name, "length", "the length is a number of seconds above 0"); clip.length = 1; }
                        break;
                    case "loop":
                        clip.loop = Scalar(v) == "true";
                        if (Scalar(v) is not ("true" or "false")) Error(v, name, "loop", "expected true or false");
                        break;
                    case "events":
                        if (v is not YamlSequenceNode es) { Error(v, name, "events", "expected a list of { time, method }"); break; }
                        foreach (var e in es)
                        {
                            if (e is not YamlMappingNode em) { Error(e, name, "events", "an event is { time, method, argument }"); continue; }
                            // -1 marks a time not given, and a negative time in the file meets the
                            // same check below. Text that is not a number becomes 0, so it is
                            // reported once and not also as missing.
                            float time = -1;
                            string? method = null, argument = "";
                            foreach (var (ek, ev) in em.Children)
                            {
                                switch (Scalar(ek))
                                {
                                    case "time": if (!Number(ev, out time)) Error(ev, name, "events", "the time is a number of seconds"); break;
                                    case "method": method = Scalar(ev); break;
                                    case "argument": argument = Scalar(ev) ?? ""; break;
                                    default: Error(ek, name, "events", $"unknown event setting \"{Scalar(ek)}\" (time, method, argument)"); break;
                                }
                            }
                            if (string.IsNullOrEmpty(method)) { Error(e, name, "events", "the event names no method"); continue; }
                            if (time < 0) { Error(e, name, "events", "the event has no time"); continue; }
                            c.eventLines.Add((method, (int)e.Start.Line));
                            events.Add(new ClipEvent(time, method, argument));
                        }
                        break;
                    case "keys":
                        if (v is not YamlMappingNode km) { Error(v, name, "keys", "expected a map of joints to their rotation and position keys"); break; }
                        foreach (var (jk, jv) in km.Children)
                        {
                            var joint = Scalar(jk) ?? "";
                            // Tracks hold the joint's index, so a joint absent from the list has
                            // none to store and its keys are dropped with one error.
                            if (!jointIndex.TryGetValue(joint, out var ji)) { Error(jk, name, "keys", $"unknown joint \"{joint}\" (not in the joints list)"); continue; }
                            var track = new JointTrack { joint = ji };
                            if (jv is not YamlMappingNode tm) { Error(jv, name, joint, "expected rotation and position keys"); continue; }
                            foreach (var (tk, tv) in tm.Children)
                            {
                                switch (Scalar(tk))
                                {
                                    case "rotation": track.rotation = ReadKeys(tv, name, joint); break;
                                    case "position": track.position = ReadKeys(tv, name, joint); break;
                                    default: Error(tk, name, joint, $"unknown track \"{Scalar(tk)}\" (rotation, position)"); break;
                                }
                            }
                            tracks.Add(track);
                        }
                        break;
                    default:
                        Error(k, name, Scalar(k) ?? "", "unknown clip setting (length, loop, events, keys)");
                        break;
                }
            }
            // Checked after the loop because length may stand below events in the file. In a clip
            // of 1 s an event at 1 passes and one at 1.2 is an error; the line given is the
            // clip's, as ClipEvent carries none.
            foreach (var e in events)
                if (e.time > clip.length) errors.Add(new ContentError(file, (int)node.Start.Line, name, "events", $"the event {e.method} at {e.time.ToString(CultureInfo.InvariantCulture)} s is after the clip's end"));
            // Puts events in time order whatever their order in the file. List.Sort is not stable,
            // so events at the same time have no promised order among themselves.
            events.Sort((a, b) => a.time.CompareTo(b.time));
            clip.tracks = tracks.ToArray();
            clip.events = events.ToArray();
            return clip;
        }

        private Keyframe[] ReadKeys(YamlNode node, string clip, string joint)
        {
            if (node is not YamlSequenceNode seq) { Error(node, clip, joint, "keys are a list of [time, x, y, z]"); return Array.Empty<Keyframe>(); }
            var keys = new List<Keyframe>();
            foreach (var item in seq)
            {
                // The count is tested first because the indexers after it need four items. Past
                // the continue all four numbers are set.
                if (item is not YamlSequenceNode kv || kv.Children.Count != 4
                    || !Number(kv[0], out var t) || !Number(kv[1], out var x) || !Number(kv[2], out var y) || !Number(kv[3], out var z))
                {
                    Error(item, clip, joint, "a key is [time, x, y, z] in numbers");
                    continue;
                }
                // AnimationClip.Sample walks the keys forward in time, so times must strictly rise
                // and an equal time is an error too. The key is still added and becomes the next
                // one's measure: 0, 0.5, 0.3, 0.4 gives one error, at 0.3.
                if (keys.Count > 0 && t <= keys[^1].time) Error(item, clip, joint, "keys go forward in time");
                keys.Add(new Keyframe(t, new Vector3(x, y, z)));
            }
            return keys.ToArray();
        }

        private void ReadStates(YamlNode? node)
        {
            // Error needs a node to take a line from, so a blank scalar is passed when the section
            // is missing. The states array then stays empty, and names in entry or transitions are
            // reported as unknown too.
            if (node is not YamlMappingNode sm) { Error(node ?? new YamlScalarNode(""), "", "states", "the states are missing (a map of names to clips)"); return; }
            var states = new List<AnimationState>();
            foreach (var (k, v) in sm.Children)
            {
                var name = Scalar(k) ?? "";
                var s = new AnimationState(name);
                string? clipName = Scalar(v);
                YamlNode clipNode = v;
                if (v is YamlMappingNode m)
                {
                    // In the map form the name must come from its clip entry. Without one,
                    // clipName stays null and ClipNamed reports the error at the map itself.
                    clipName = null;
                    foreach (var (fk, fv) in m.Children)
                    {
                        switch (Scalar(fk))
                        {
                            case "clip": clipName = Scalar(fv); clipNode = fv; break;
                            case "rate":
                                s.rateParameter = FloatParameter(fv, name, "rate");
                                break;
                            case "rateScale":
                                if (!Number(fv, out s.rateScale)) Error(fv, name, "rateScale", "expected a number");
                                break;
                            case "variant":
                                if (fv is YamlMappingNode vm && vm.Children.Count == 1)
                                {
                                    var (vk, vv) = vm.Children.First();
                                    s.variantParameter = c.ParameterIndex(Scalar(vk) ?? "");
                                    if (s.variantParameter < 0 || c.parameterKinds[s.variantParameter] != ParameterKind.Bool)
                                        Error(vk, name, "variant", $"unknown bool parameter \"{Scalar(vk)}\"");
                                    s.variant = ClipNamed(vv, name);
                                }
                                else Error(fv, name, "variant", "expected { boolParameter: Clip }");
                                break;
                            default: Error(fk, name, Scalar(fk) ?? "", "unknown state setting (clip, rate, rateScale, variant)"); break;
                        }
                    }
                }
                // The empty clip keeps s.clip from being null when the name is unknown, so code
                // walking the states need not test for it.
                s.clip = ClipNamed(clipNode, name, clipName) ?? new AnimationClip(name);
                if (c.StateIndex(name) >= 0 || states.Exists(x => x.name == name)) Error(k, name, "states", "repeated state");
                states.Add(s);
            }
            c.states = states.ToArray();
        }

        /// <summary>
        /// Returns the index even after an error. For an unknown name that is -1, which
        /// AnimationState also uses for no rate parameter.
        /// </summary>
        private int FloatParameter(YamlNode n, string where, string field)
        {
            int p = c.ParameterIndex(Scalar(n) ?? "");
            if (p < 0 || c.parameterKinds[p] != ParameterKind.Float) Error(n, where, field, $"unknown float parameter \"{Scalar(n)}\"");
            return p;
        }

        /// <summary>
        /// Uses name if given, else the node's own text, which is how the variant call works. The
        /// null test must come first because a dictionary lookup with a null key throws.
        /// </summary>
        private AnimationClip? ClipNamed(YamlNode n, string state, string? name = null)
        {
            name ??= Scalar(n);
            if (name is not null && c.clips.TryGetValue(name, out var clip)) return clip;
            Error(n, state, "clip", $"unknown clip \"{name}\"");
            return null;
        }

        private void ReadTransitions(YamlNode? node)
        {
            if (node is null) return;
            if (node is not YamlSequenceNode seq) { Error(node, "", "transitions", "expected a list of { from, to, when, exitTime, fade }"); return; }
            var list = new List<Transition>();
            foreach (var item in seq)
            {
                if (item is not YamlMappingNode m) { Error(item, "", "transitions", "a transition is { from, to, when, exitTime, fade }"); continue; }
                // Starts from the class defaults, so a transition that leaves out from applies to
                // any state (-1), and one without fade takes 0.15 s.
                var t = new Transition();
                bool hasTo = false;
                foreach (var (k, v) in m.Children)
                {
                    switch (Scalar(k))
                    {
                        case "from":
                            // "Any" is a reserved word here and becomes -1. Under "to" it has no
                            // such meaning and is looked up as a state name.
                            t.from = Scalar(v) == "Any" ? -1 : State(v);
                            break;
                        case "to":
                            t.to = State(v);
                            hasTo = true;
                            break;
                        case "exitTime":
                            // Text that is not a number leaves exitTime at 0, so the check below
                            // for a missing condition or exit time adds no second error.
                            if (!Number(v, out t.exitTime) || t.exitTime < 0) Error(v, "", "exitTime", "the exit time is a fraction of the clip (1 = its end)");
                            break;
                        case "fade":
                            if (!Number(v, out t.fade) || t.fade < 0) Error(v, "", "fade", "the fade is a number of seconds");
                            break;
                        case "when":
                            t.conditions = Conditions(v);
                            break;
                        default: Error(k, "", Scalar(k) ?? "", "unknown transition setting (from, to, when, exitTime, fade)"); break;
                    }
                }
                if (!hasTo) { Error(item, "", "to", "the transition leads nowhere"); continue; }
                // With neither, nothing would hold the transition back. Conditions that all failed
                // to parse count as none, so a wrong "when" can give two errors.
                if (t.conditions.Length == 0 && t.exitTime < 0) Error(item, "", "when", "a transition needs a condition or an exit time");
                list.Add(t);
            }
            c.transitions = list.ToArray();
        }

        /// <summary>
        /// Gives 0, not -1, for an unknown name, because -1 in Transition.from means any state.
        /// </summary>
        private int State(YamlNode n)
        {
            int s = c.StateIndex(Scalar(n) ?? "");
            if (s < 0) { Error(n, "", "transitions", $"unknown state \"{Scalar(n)}\""); return 0; }
            return s;
        }

        /// <summary>"walking", "!walking", "speed > 0.1", "speed &lt; 0.1"; a trigger is named alone.</summary>
        private Condition[] Conditions(YamlNode node)
        {
            // A lone condition is treated as a list of one, so "when: walking" and "when:
            // [walking]" read alike.
            var items = node is YamlSequenceNode seq ? seq.Children : new List<YamlNode> { node };
            var list = new List<Condition>();
            foreach (var item in items)
            {
                var text = (Scalar(item) ?? "").Trim();
                // Spaces separate the parts and are required: "speed > 0.1" gives three, while
                // "speed>0.1" is a single part and is looked up whole as a parameter name.
                var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                string name = parts.Length > 0 ? parts[0] : "";
                bool negate = name.StartsWith('!');
                if (negate) name = name[1..];
                int p = c.ParameterIndex(name);
                if (p < 0) { Error(item, "", "when", $"unknown parameter \"{name}\""); continue; }
                var kind = c.parameterKinds[p];
                // The pattern groups as is (">" or "<"), so the && chain holds together. "speed <
                // 0.1" becomes Less with 0.1; testing the kind keeps a bool from being compared
                // with a number.
                if (parts.Length == 3 && kind == ParameterKind.Float && parts[1] is ">" or "<"
                    && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var th))
                    list.Add(new Condition(p, parts[1] == ">" ? Compare.Greater : Compare.Less, th));
                else if (parts.Length == 1 && kind == ParameterKind.Bool)
                    list.Add(new Condition(p, negate ? Compare.IsFalse : Compare.IsTrue, 0));
                else if (parts.Length == 1 && kind == ParameterKind.Trigger && !negate)
                    list.Add(new Condition(p, Compare.IsTrue, 0));
                else Error(item, "", "when", $"\"{text}\": a bool is \"name\" or \"!name\", a trigger \"name\", a float \"name > number\" or \"name < number\"");
            }
            return list.ToArray();
        }
    }
}

/// <summary>
/// Joins two sides the library alone cannot compare: names written in animation files, and the
/// objects and methods of template figures. Mistakes go to ReportDataError and do not stop the
/// pass.
/// </summary>
public static class AnimationChecks
{
    /// <summary>
    /// Reports the animation files' own errors, and for every template figure that plays a
    /// controller, the joints it lacks and the event methods none of its behaviours has.
    /// </summary>
    public static void Check(this AnimationLibrary anims, ContentLibrary lib)
    {
        foreach (var e in anims.CheckAll()) lib.ReportDataError(e);
        var found = new List<Animator>();
        foreach (var path in lib.Files.List("templates", ".yaml"))
        {
            GameObject? root;
            // A template that throws ContentException has no figure to check, so it is passed over
            // and the rest go on.
            try { root = lib.Template(Path.GetFileNameWithoutExtension(path)); }
            catch (ContentException) { continue; }
            if (root is null) continue;
            // One list serves all templates and Collect just adds to it, so it must be emptied
            // first.
            found.Clear();
            Collect(root.transform, found);
            foreach (var a in found)
            {
                var c = a.controller!;
                // Runs once per figure, so a joint missing from two templates is reported twice at
                // the same line, told apart by the figure and path in the message.
                foreach (var (joint, line) in c.jointLines)
                    if (!HasJoint(a.transform, joint))
                        lib.ReportDataError(new ContentError(c.file, line, "", "joints", $"joint \"{joint}\" is not a part of the figure {a.gameObject.Path} ({path})"));
                foreach (var (method, line) in c.eventLines)
                {
                    // Looks at behaviours on the animator's own object, not on its children or
                    // parents. The Animator itself is passed over, so a method of that class does
                    // not count.
                    bool any = false;
                    foreach (var comp in a.gameObject.Components)
                        if (comp is Behaviour && comp is not Animator && Animator.EventMethod(comp.GetType(), method) is not null) any = true;
                    if (!any)
                        lib.ReportDataError(new ContentError(c.file, line, "", "events", $"unknown event: no behaviour of {a.gameObject.Path} ({path}) has a public method {method}"));
                }
            }
        }
    }

    /// <summary>
    /// Tests the object itself, then goes down through its children, so an animated figure nested
    /// in another is found too.
    /// </summary>
    private static void Collect(Transform t, List<Animator> into)
    {
        if (t.gameObject.GetComponent<Animator>() is { controller: not null } a) into.Add(a);
        foreach (var k in t.Children) Collect(k, into);
    }

    /// <summary>
    /// Searches at any depth below t but not t itself, so the animator object's own name does not
    /// count as a joint. The comparison is case-sensitive, and the first match ends the search.
    /// </summary>
    private static bool HasJoint(Transform t, string name)
    {
        foreach (var k in t.Children)
            if (k.gameObject.name == name || HasJoint(k, name)) return true;
        return false;
    }
}
