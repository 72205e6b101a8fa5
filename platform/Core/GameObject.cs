/*
 * Keeps a scene node's components in one list around a fixed transform, beside its tag, layer and
 * active state. While engine is null the object is detached: tags go unchecked and downward
 * searches ignore activity. Once engine is set, tag writes are validated, and active changes and
 * added components are reported to it. Component searches walk the list in order and skip
 * destroyed entries; the hierarchy searches repeat that on each node they reach through the
 * transform's parent and children links.
 */
namespace Gatewatch.Platform;

/// <summary>A node of a scene: a name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public string name;
    private string tagValue = TagsAndLayers.Untagged;
    public int layer;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal Engine? engine;
    internal Scene? scene;
    internal bool survivor;
    internal readonly List<Component> components = new(4);
    public readonly Transform transform;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        // The transform enters the list directly because AddComponent rejects its type, so it
        // starts at index 0, ahead of components added later.
        transform = new Transform { owner = this };
        components.Add(transform);
    }

    public string tag
    {
        get => tagValue;
        set
        {
            if (engine is not null && !engine.Tags.IsTag(value))
                throw new ArgumentException($"Tag \"{value}\" is not defined");
            tagValue = value;
        }
    }

    internal void SetTagUnchecked(string t) => tagValue = t;

    public bool CompareTag(string t) => string.Equals(tagValue, t, StringComparison.Ordinal);

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and every parent active. Prototypes in templates are never active.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;

    public Engine? Engine => engine;
    /// <summary>
    /// A survivor reports the engine's survivor scene, or null when detached, whatever the scene
    /// field holds.
    /// </summary>
    public Scene? Scene => survivor ? engine?.SurvivorScene : scene;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        // The object's own flag is stored even when detached or destroyed; only the engine refresh
        // is skipped.
        if (engine is null || destroyed) return;
        engine.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = ComponentFactory.Create(type);
        c.owner = this;
        components.Add(c);
        // Runs after the owner and list entry are set, so the engine can already find the
        // component through its object.
        engine?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].destroyed) return list[i];
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole subtree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>
    /// Starts with this object itself and climbs to the root, ignoring active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its entire branch, but a detached one is searched
        // anyway.
        if (!includeInactive && engine is not null && !activeInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a match in the first child's grandchildren wins over one on the second
        // child itself.
        foreach (var child in transform.children)
        {
            var c = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && engine is not null && !activeInHierarchyFlag) return;
        GetComponents(into);
        foreach (var child in transform.children)
            child.gameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Calls the public parameterless method of that name on every behaviour of this object.</summary>
    public void SendMessage(string method) => Messages.Send(this, method);

    /// <summary>"/Root/Child/Grandchild".</summary>
    public string Path => transform.parent is null ? "/" + name : transform.parent.gameObject.Path + "/" + name;

    public override string ToString() => name;
}
