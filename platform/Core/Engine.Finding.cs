namespace Gatewatch.Platform;

/// <summary>Finding objects and components: by type through a kept index, by name or path, by tag.</summary>
public sealed partial class Engine
{
    // The components of each type asked for, in creation order: found once, then kept up as
    // components come (each new one is filed under the types it is) and go (a list drops its
    // destroyed ones when next asked). The drawing asks for several types every frame, sounds
    // ask for the camera as they start, and a scene holds thousands of components while
    // objects come and go every frame in a fight.
    private sealed class TypeIndex(Func<Component, bool> matches)
    {
        public readonly Func<Component, bool> matches = matches;
        public readonly List<Component> found = new();
        public int prunedAt;
    }
    private readonly Dictionary<Type, TypeIndex> byType = new();
    private readonly List<TypeIndex> indexes = new();
    // Counts up whenever a component or object is destroyed.
    private int destroyedCount;

    /// <summary>Adds a component to the scene's list and to each type's list it belongs in.</summary>
    private void Track(Component c)
    {
        components.Add(c);
        if (c.destroyed) return;
        var list = indexes;
        for (int i = 0; i < list.Count; i++)
            if (list[i].matches(c)) list[i].found.Add(c);
    }

    private List<Component> OfType<T>() where T : class => OfAnyType<T, T, T>();

    internal List<Component> OfAnyType<T1, T2, T3>() where T1 : class where T2 : class where T3 : class
    {
        var key = typeof(ValueTuple<T1, T2, T3>);
        if (!byType.TryGetValue(key, out var ix))
        {
            byType[key] = ix = new TypeIndex(static c => c is T1 or T2 or T3);
            indexes.Add(ix);
            var list = components;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].destroyed && ix.matches(list[i])) ix.found.Add(list[i]);
            ix.prunedAt = destroyedCount;
        }
        else if (ix.prunedAt != destroyedCount)
        {
            ix.found.RemoveAll(static c => c.destroyed);
            ix.prunedAt = destroyedCount;
        }
        return ix.found;
    }

    /// <summary>The first component of the type on an active object (enabled or not), in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var list = OfType<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.destroyed && c.owner!.activeInHierarchyFlag) return (T)(object)c;
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> with every component of the type on an active object (no new list).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        var list = OfType<T>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.destroyed && c.owner!.activeInHierarchyFlag) into.Add((T)(object)c);
        }
    }

    /// <summary>Fills <paramref name="into"/> with every component of any of the three types on an active object, in creation order.</summary>
    public void FindObjectsOfAnyType<T1, T2, T3>(List<Component> into) where T1 : class where T2 : class where T3 : class
    {
        var list = OfAnyType<T1, T2, T3>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.destroyed && c.owner!.activeInHierarchyFlag) into.Add(c);
        }
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result);
        return result;
    }

    /// <summary>An active object by name, or by path "/Root/Child".</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/');
            int slash = parts.IndexOf('/');
            var rootName = slash < 0 ? parts : parts[..slash];
            foreach (var root in AllRoots())
            {
                if (root.destroyed || root.name != rootName) continue;
                var t = slash < 0 ? root.transform : root.transform.Find(parts[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchyFlag) return t.gameObject;
            }
            return null;
        }
        var list = objects;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.destroyed && go.activeInHierarchyFlag && go.name == nameOrPath) return go;
        }
        return null;
    }

    /// <summary>Every active object with that tag.</summary>
    public List<GameObject> FindWithTag(string tag)
    {
        var result = new List<GameObject>();
        FindWithTag(tag, result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> with every active object with that tag (no new list).</summary>
    public void FindWithTag(string tag, List<GameObject> into)
    {
        var list = objects;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.destroyed && go.activeInHierarchyFlag && go.CompareTag(tag)) into.Add(go);
        }
    }

    /// <summary>Roots of the loaded scenes: the active scene's, then the survivors'.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        if (ActiveScene is not null)
            foreach (var r in ActiveScene.roots) yield return r;
        foreach (var r in SurvivorScene.roots) yield return r;
    }

    /// <summary>Every live object, in creation order (inactive ones too).</summary>
    public IReadOnlyList<GameObject> AllObjects => objects;
}
