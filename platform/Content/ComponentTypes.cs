using System.Reflection;

namespace Gatewatch.Platform;

/// <summary>
/// Component types by their plain names, as scene files write them: the engine's own and those
/// of the assemblies a content library is opened with. A name two types share resolves to
/// neither and is reported, since a scene file could not say which it meant.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private readonly List<string> duplicates = new();

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        var scanned = new HashSet<Assembly>();
        Scan(typeof(Component).Assembly, scanned);
        foreach (var a in assemblies) Scan(a, scanned);
    }

    /// <summary>One line per name that more than one type has, naming them.</summary>
    public IReadOnlyList<string> Duplicates => duplicates;

    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    private void Scan(Assembly assembly, HashSet<Assembly> scanned)
    {
        if (!scanned.Add(assembly)) return;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            if (!byName.TryGetValue(t.Name, out var old))
            {
                byName[t.Name] = t;
                continue;
            }
            if (old == t) continue;
            duplicates.Add($"component types {(old ?? t).FullName} and {t.FullName} are both named {t.Name}: scene files cannot tell them apart");
            byName[t.Name] = null;
        }
    }
}
