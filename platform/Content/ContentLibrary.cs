using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Gatewatch.Platform;

/// <summary>
/// The game's content: the project file (scene list, tags, layers), scenes and templates in
/// YAML. Each scene and template is bound once into prototype objects that loads copy.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    public const string ProjectFile = "project.yaml";

    /// <summary>The campaign table; project.yaml may name it as its scene list.</summary>
    public const string CampaignFile = "campaign.yaml";
    private readonly Dictionary<string, Built> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Built> templates = new(StringComparer.Ordinal);
    // The templates being bound, outermost first: a reference to one of them closes a cycle.
    private readonly List<string> building = new();
    private readonly List<string> sceneNames = new();
    private readonly List<ContentError> projectErrors = new();
    private readonly Dictionary<Type, Func<string, object?>> assetResolvers = new();

    private sealed record Built(List<GameObject> roots, List<ContentError> errors);

    /// <summary>A library over <paramref name="files"/> whose scenes may name the components of <paramref name="assemblies"/> besides the engine's own.</summary>
    public ContentLibrary(IContentFiles files, params Assembly[] assemblies)
    {
        Files = files;
        Types = new ComponentTypes(assemblies);
        LoadProject();
        foreach (var d in Types.Duplicates) projectErrors.Add(new ContentError(ProjectFile, 0, "", "", d));
        AddAssetResolver(typeof(Sprite), static name => new Sprite(name));
        AddAssetResolver(typeof(AudioClip), name => LoadClip(name));
        AddAssetResolver(typeof(AudioMixerSnapshot), name => MixerSnapshot(name));
        Animations = new AnimationLibrary(files);
        AddAssetResolver(typeof(AnimatorController), name => Animations.Controller(name));
        AddDataCheck(() => Animations.Check(this));
    }

    /// <summary>The component types scene files may name.</summary>
    public ComponentTypes Types { get; }

    public Type? ComponentType(string name) => Types.Find(name);

    /// <summary>The figures' clips and state machines.</summary>
    public AnimationLibrary Animations { get; }

    public const string MixerFile = "audio/mixer.yaml";
    private readonly Dictionary<string, AudioClip?> clipCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> dataLists = new(StringComparer.Ordinal);
    private readonly List<ContentError> dataErrors = new();
    private List<string>? mixerGroups;
    private Dictionary<string, AudioMixerSnapshot>? mixerSnapshots;

    /// <summary>How clips played on emitters of their own are heard (placed or not, how much each play varies).</summary>
    public const string ClipListFile = "audio/sounds.yaml";

    /// <summary>Second and later takes of a clip are files named "NAME~2", "NAME~3" … beside it.</summary>
    public const char TakeMark = '~';

    /// <summary>The most takes read for one clip; more would only cost memory.</summary>
    public const int MaxTakes = 8;

    private Dictionary<string, ClipSettings>? clipSettings;

    /// <summary>
    /// A sound from sounds/NAME.qoa (or NAME.wav), with its other takes and its entry in the
    /// clip list; null when there is none. A damaged file throws <see cref="InvalidDataException"/>.
    /// </summary>
    public AudioClip? LoadClip(string name)
    {
        if (clipCache.TryGetValue(name, out var c)) return c;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        c = ReadClip(name);
        if (c is not null)
        {
            var takes = new List<AudioClip>();
            for (int k = 2; k <= MaxTakes && ReadClip($"{name}{TakeMark}{k}") is { } t; k++) takes.Add(t);
            c.takes = takes.ToArray();
            if (ClipSettingsOf(name) is { } cs)
            {
                c.settings = cs;
                foreach (var t in c.takes) t.settings = cs;
            }
        }
        clipCache[name] = c;
        return c;
    }

    /// <summary>Clips the game makes itself rather than reading from a file (long songs and ambience), by name.</summary>
    public Func<string, AudioClip?>? ClipMaker { get; set; }

    private AudioClip? ReadClip(string name)
    {
        var qoa = Files.ReadBytes($"sounds/{name}.qoa");
        if (qoa is not null) return QoaCodec.Decode(name, qoa);
        var wav = Files.ReadBytes($"sounds/{name}.wav");
        if (wav is not null) return AudioClip.FromWav(name, wav);
        return name.Contains(TakeMark) ? null : ClipMaker?.Invoke(name);
    }

    /// <summary>A clip's entry in the clip list, or null.</summary>
    public ClipSettings? ClipSettingsOf(string name)
    {
        if (clipSettings is null)
        {
            clipSettings = new Dictionary<string, ClipSettings>(StringComparer.Ordinal);
            if (Files.ReadText(ClipListFile) is not null)
                foreach (var e in DataList<ClipSettings>(ClipListFile, "clips"))
                {
                    if (e.farDistance <= e.nearDistance)
                        dataErrors.Add(new ContentError(ClipListFile, 0, e.clip, "farDistance", "the far distance is beyond the near distance"));
                    clipSettings[e.clip] = e;
                }
        }
        return clipSettings.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>A snapshot of the mixer file, or null.</summary>
    public AudioMixerSnapshot? MixerSnapshot(string name)
    {
        LoadMixer();
        return mixerSnapshots!.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Sets up a mixer with the groups and snapshots of the mixer file.</summary>
    public void ConfigureMixer(AudioMixer mixer)
    {
        LoadMixer();
        foreach (var g in mixerGroups!) mixer.AddGroup(g);
        foreach (var s in mixerSnapshots!.Values) mixer.AddSnapshot(s);
    }

    private void LoadMixer()
    {
        if (mixerGroups is not null) return;
        mixerGroups = new List<string>();
        mixerSnapshots = new Dictionary<string, AudioMixerSnapshot>(StringComparer.Ordinal);
        if (!HasFile(MixerFile)) return;
        var doc = Parse(MixerFile, dataErrors);
        if (doc is not YamlMappingNode map)
        {
            dataErrors.Add(new ContentError(MixerFile, 1, "", "", "the mixer file is a map of groups and snapshots"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            if (key == "groups" && v is YamlSequenceNode gs)
            {
                foreach (var g in gs)
                    if ((g as YamlScalarNode)?.Value is { Length: > 0 } gn) mixerGroups.Add(gn);
            }
            else if (key == "snapshots" && v is YamlMappingNode ss)
            {
                foreach (var (sk, sv) in ss.Children)
                {
                    var sname = (sk as YamlScalarNode)?.Value ?? "";
                    var vols = new Dictionary<string, float>(StringComparer.Ordinal);
                    if (sv is YamlMappingNode vm)
                    {
                        foreach (var (gk, gv) in vm.Children)
                        {
                            var gname = (gk as YamlScalarNode)?.Value ?? "";
                            if (!mixerGroups.Contains(gname))
                                dataErrors.Add(new ContentError(MixerFile, (int)gk.Start.Line, sname, gname, "not a group of the mixer"));
                            else if (float.TryParse((gv as YamlScalarNode)?.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var vol) && vol is >= 0 and <= 1)
                                vols[gname] = vol;
                            else
                                dataErrors.Add(new ContentError(MixerFile, (int)gv.Start.Line, sname, gname, "a group volume is a number from 0 to 1"));
                        }
                    }
                    else dataErrors.Add(new ContentError(MixerFile, (int)sk.Start.Line, sname, "", "a snapshot is a map of group volumes"));
                    mixerSnapshots[sname] = new AudioMixerSnapshot(sname, vols);
                }
            }
            else dataErrors.Add(new ContentError(MixerFile, (int)k.Start.Line, "", key ?? "", "unknown mixer setting (groups, snapshots)"));
        }
    }

    /// <summary>
    /// A list of plain data records from a data file ("catalogue.yaml": a map whose
    /// <paramref name="key"/> is a list of records), bound once and shared; its errors are
    /// reported by <see cref="CheckAll"/>.
    /// </summary>
    public IReadOnlyList<T> DataList<T>(string path, string key) where T : class, new()
    {
        if (dataLists.TryGetValue(path, out var cached)) return (IReadOnlyList<T>)cached;
        var list = new List<T>();
        dataLists[path] = list;
        var doc = Parse(path, dataErrors);
        if (doc is YamlMappingNode map) new SceneBinder(this, path, dataErrors).BindDataList(map, key, list);
        else if (doc is not null) dataErrors.Add(new ContentError(path, (int)doc.Start.Line, "", key, $"expected a map with a \"{key}\" list"));
        return list;
    }

    private readonly List<Action> dataChecks = new();

    /// <summary>Records a problem found in a data file, for the checker to report.</summary>
    public void ReportDataError(ContentError e) => dataErrors.Add(e);

    /// <summary>Data files the checker loads too (the game registers its catalogue here).</summary>
    public void AddDataCheck(Action load) => dataChecks.Add(load);

    public IContentFiles Files { get; }

    /// <summary>The campaign table's rows, in order; none when the content has no table.</summary>
    public IReadOnlyList<CampaignLevel> Campaign
    {
        get
        {
            try { if (Files.ReadText(CampaignFile) is null) return Array.Empty<CampaignLevel>(); }
            catch (InvalidDataException) { }
            return DataList<CampaignLevel>(CampaignFile, "levels");
        }
    }
    public TagsAndLayers Tags { get; } = new();
    public IReadOnlyList<string> SceneNames => sceneNames;

    /// <summary>Lets scene files name assets of a type (sound clips, sprites) by a string.</summary>
    public void AddAssetResolver(Type type, Func<string, object?> resolve) => assetResolvers[type] = resolve;

    internal Func<string, object?>? AssetResolver(Type t) => assetResolvers.TryGetValue(t, out var f) ? f : null;

    public IReadOnlyList<GameObject> SceneRoots(string name)
    {
        var b = BuildScene(name);
        if (b.errors.Count > 0) throw new ContentException(b.errors);
        return b.roots;
    }

    public GameObject? Template(string name)
    {
        var b = BuildTemplate(name);
        if (b is null) return null;
        if (b.errors.Count > 0) throw new ContentException(b.errors);
        return b.roots[0];
    }

    /// <summary>Binds every scene of the list and every template, and returns every error found.</summary>
    public List<ContentError> CheckAll()
    {
        var all = new List<ContentError>(projectErrors);
        var seen = new HashSet<string>();
        void Add(IEnumerable<ContentError> es)
        {
            foreach (var e in es)
                if (seen.Add(e.ToString())) all.Add(e);
        }
        foreach (var check in dataChecks) check();
        LoadMixer();
        foreach (var s in sceneNames) Add(BuildScene(s).errors);
        foreach (var path in Files.List("templates", ".yaml"))
        {
            var name = path["templates/".Length..^".yaml".Length];
            var b = BuildTemplate(name);
            if (b is not null) Add(b.errors);
        }
        foreach (var path in Files.List("scenes", ".yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!sceneNames.Contains(name))
                Add(new[] { new ContentError(path, 1, "", "", $"scene \"{name}\" is not in the scene list of {ProjectFile}") });
        }
        ClipSettingsOf("");
        foreach (var name in clipSettings!.Keys)
            if (ReadClip(name) is null)
                Add(new[] { new ContentError(ClipListFile, 0, name, "clip", $"no clip named \"{name}\" in sounds/") });
        foreach (var ext in new[] { ".qoa", ".wav" })
            foreach (var path in Files.List("sounds", ext))
            {
                var name = path["sounds/".Length..^ext.Length];
                if (name.Contains('/')) continue; // the game asks for sounds by plain name only
                try { ReadClip(name); }
                catch (InvalidDataException e) { Add(new[] { new ContentError(path, 0, "", "", e.Message) }); }
            }
        Add(dataErrors);
        return all;
    }

    private Built BuildScene(string name)
    {
        if (scenes.TryGetValue(name, out var b)) return b;
        var path = $"scenes/{name}.yaml";
        var errors = new List<ContentError>();
        var roots = new List<GameObject>();
        var doc = Parse(path, errors);
        if (doc is YamlMappingNode map)
            new SceneBinder(this, path, errors).BindScene(map, roots);
        else if (errors.Count == 0)
            errors.Add(new ContentError(path, doc is null ? 1 : (int)doc.Start.Line, "", "", "a scene file is a map with an \"objects\" list"));
        b = new Built(roots, errors);
        scenes[name] = b;
        return b;
    }

    /// <summary>Null when no template file of that name exists.</summary>
    private Built? BuildTemplate(string name)
    {
        if (templates.TryGetValue(name, out var b)) return b;
        // A template is named under the templates folder: a name that climbs out of it is no template.
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Contains("..")) return null;
        var path = $"templates/{name}.yaml";
        if (!HasFile(path)) return null;
        building.Add(name);
        try
        {
            var errors = new List<ContentError>();
            var doc = Parse(path, errors);
            GameObject root;
            if (doc is YamlMappingNode map)
                root = new SceneBinder(this, path, errors).BindTemplate(map);
            else
            {
                root = new GameObject(name);
                if (errors.Count == 0)
                    errors.Add(new ContentError(path, 1, "", "", "a template file is one object: a map with name and components"));
            }
            b = new Built(new List<GameObject> { root }, errors);
            templates[name] = b;
            return b;
        }
        finally
        {
            building.RemoveAt(building.Count - 1);
        }
    }

    /// <summary>The template for a scene reference, with its own errors passed on to the referrer.</summary>
    /// <paramref name="cycle"/> is set, and nothing is returned, when the template is one of those being bound:
    /// the reference closes a loop, and the referrer reports it where it stands.
    internal GameObject? TemplateFor(string name, List<ContentError> referrerErrors, out string? cycle)
    {
        cycle = null;
        int at = building.IndexOf(name);
        if (at >= 0)
        {
            cycle = string.Join(" → ", building.GetRange(at, building.Count - at)) + " → " + name;
            return null;
        }
        var b = BuildTemplate(name);
        if (b is null) return null;
        referrerErrors.AddRange(b.errors);
        return b.roots[0];
    }

    /// <summary>Whether the content has a file at the path; one that is there but unreadable counts, so its error is reported.</summary>
    public bool HasFile(string path)
    {
        try { return Files.ReadText(path) is not null; }
        catch (InvalidDataException) { return true; }
    }

    private YamlNode? Parse(string path, List<ContentError> errors)
    {
        string? text;
        try { text = Files.ReadText(path); }
        catch (InvalidDataException e)
        {
            errors.Add(new ContentError(path, 0, "", "", e.Message));
            return null;
        }
        if (text is null)
        {
            errors.Add(new ContentError(path, 0, "", "", "file not found"));
            return null;
        }
        var root = YamlReader.Read(text, out var why);
        if (why is not null) errors.Add(new ContentError(path, why.Line, "", "", "YAML syntax: " + why.Message));
        return root;
    }

    private void LoadProject()
    {
        var errors = projectErrors;
        var doc = Parse(ProjectFile, errors);
        if (doc is not YamlMappingNode map)
        {
            if (errors.Count == 0) errors.Add(new ContentError(ProjectFile, 1, "", "", "the project file is a map of scenes, tags and layers"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "scenes" when v is YamlSequenceNode seq:
                    foreach (var item in seq)
                    {
                        var s = (item as YamlScalarNode)?.Value;
                        if (string.IsNullOrEmpty(s) || sceneNames.Contains(s))
                            errors.Add(new ContentError(ProjectFile, (int)item.Start.Line, "", "scenes", "a scene name is missing or repeated"));
                        else sceneNames.Add(s);
                    }
                    break;
                case "scenes" when v is YamlScalarNode { Value: CampaignFile }:
                    // The scene list is the campaign table's scenes, in its order.
                    if (Parse(CampaignFile, errors) is YamlMappingNode table)
                    {
                        YamlSequenceNode? rows = null;
                        foreach (var (tk, tv) in table.Children)
                            if ((tk as YamlScalarNode)?.Value == "levels") rows = tv as YamlSequenceNode;
                        if (rows is null) errors.Add(new ContentError(CampaignFile, (int)table.Start.Line, "", "levels", "the campaign table is a map with a \"levels\" list"));
                        else
                            foreach (var row in rows)
                            {
                                string? name = null;
                                if (row is YamlMappingNode m)
                                    foreach (var (rk, rv) in m.Children)
                                        if ((rk as YamlScalarNode)?.Value == "scene") name = (rv as YamlScalarNode)?.Value;
                                if (string.IsNullOrEmpty(name) || sceneNames.Contains(name))
                                    errors.Add(new ContentError(CampaignFile, (int)row.Start.Line, "", "scene", "a scene name is missing or repeated"));
                                else sceneNames.Add(name);
                            }
                    }
                    break;
                case "tags" when v is YamlSequenceNode seq:
                    foreach (var item in seq)
                        if ((item as YamlScalarNode)?.Value is { Length: > 0 } t) Tags.AddTag(t);
                    break;
                case "layers" when v is YamlMappingNode lm:
                    foreach (var (lk, lv) in lm.Children)
                    {
                        if (int.TryParse((lk as YamlScalarNode)?.Value, out var idx) && idx is >= 6 and < 32 && (lv as YamlScalarNode)?.Value is { Length: > 0 } ln)
                            Tags.SetLayer(idx, ln);
                        else
                            errors.Add(new ContentError(ProjectFile, (int)lk.Start.Line, "", "layers", "a layer is a number from 6 to 31 with a name"));
                    }
                    break;
                default:
                    errors.Add(new ContentError(ProjectFile, (int)k.Start.Line, "", key, "unknown or malformed project setting"));
                    break;
            }
        }
    }
}
