using System.Collections.Concurrent;
using System.Reflection;

namespace Gatewatch.Platform;

/// <summary>Component types by their plain names, as scene files write them.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> scanned = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Adds every concrete component type of an assembly (the game's behaviours).</summary>
    public static void Register(Assembly assembly)
    {
        if (!scanned.TryAdd(assembly, true)) return;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            // Two types of one name would make scene files ambiguous: such a name resolves to nothing.
            byName.AddOrUpdate(t.Name, t, (_, old) => old == t ? t : null);
        }
    }

    public static Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;
}
