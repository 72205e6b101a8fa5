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
    private readonly Dictionary<string, Built> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Built> templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> building = new(StringComparer.Ordinal);
    private readonly List<string> sceneNames = new();
    private readonly List<ContentError> projectErrors = new();
    private readonly Dictionary<Type, Func<string, object?>> assetResolvers = new();

    private sealed record Built(List<GameObject> roots, List<ContentError> errors);

    public ContentLibrary(IContentFiles files)
    {
        Files = files;
        LoadProject();
        AddAssetResolver(typeof(Sprite), static name => new Sprite(name));
    }

    public IContentFiles Files { get; }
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
        foreach (var s in sceneNames) Add(BuildScene(s).errors);
        foreach (var path in Files.List("templates", ".yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var b = BuildTemplate(name);
            if (b is not null) Add(b.errors);
        }
        foreach (var path in Files.List("scenes", ".yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!sceneNames.Contains(name))
                Add(new[] { new ContentError(path, 1, "", "", $"scene \"{name}\" is not in the scene list of {ProjectFile}") });
        }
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
        var path = $"templates/{name}.yaml";
        if (Files.ReadText(path) is null) return null;
        if (!building.Add(name))
            return new Built(new List<GameObject> { new(name) }, new List<ContentError> { new(path, 1, "/" + name, "template", "the template contains itself") });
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
            building.Remove(name);
        }
    }

    /// <summary>The template for a scene reference, with its own errors passed on to the referrer.</summary>
    internal GameObject? TemplateFor(string name, List<ContentError> referrerErrors)
    {
        var b = BuildTemplate(name);
        if (b is null) return null;
        referrerErrors.AddRange(b.errors);
        return b.roots[0];
    }

    private YamlNode? Parse(string path, List<ContentError> errors)
    {
        var text = Files.ReadText(path);
        if (text is null)
        {
            errors.Add(new ContentError(path, 0, "", "", "file not found"));
            return null;
        }
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            errors.Add(new ContentError(path, (int)e.Start.Line, "", "", "YAML syntax: " + (e.InnerException?.Message ?? e.Message)));
            return null;
        }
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
