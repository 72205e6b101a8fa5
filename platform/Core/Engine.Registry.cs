using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>Objects coming into the game: creating, copying and registering them, and waking and sleeping their behaviours as they become active or inactive.</summary>
public sealed partial class Engine
{
    /// <summary>Makes a new empty object at the root of the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.parentTransform = parent;
            parent.children.Add(go.transform);
        }
        Register(go, parent?.gameObject.scene ?? ActiveScene ?? SurvivorScene);
        return go;
    }

    public GameObject Instantiate(GameObject original) => Instantiate(original, null);

    /// <summary>Copies an object or template under <paramref name="parent"/>, keeping its local pose.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent)
    {
        var copy = Cloner.Clone(original);
        copy.name = original.name + "(Clone)";
        if (parent is not null)
        {
            copy.transform.parentTransform = parent;
            parent.children.Add(copy.transform);
        }
        Register(copy, parent?.gameObject.scene ?? ActiveScene ?? SurvivorScene);
        return copy;
    }

    /// <summary>Copies an object or template at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation)
    {
        var copy = Cloner.Clone(original);
        copy.name = original.name + "(Clone)";
        copy.transform.localPosition = position;
        copy.transform.localRotation = rotation;
        Register(copy, ActiveScene ?? SurvivorScene);
        return copy;
    }

    /// <summary>Brings an unregistered tree (a fresh copy) into the game and wakes what is active.</summary>
    private void Register(GameObject root, Scene scene) => RegisterAll(new[] { root }, scene);

    private void RegisterAll(IReadOnlyList<GameObject> roots, Scene scene)
    {
        foreach (var r in roots)
        {
            AddToLists(r, scene);
            if (r.transform.parentTransform is null) AddRoot(r, scene);
        }
        // Every new object is in place and active before the first of them wakes, so what
        // one finds while it wakes does not depend on the order of the file.
        foreach (var r in roots)
        {
            var parent = r.transform.parentTransform;
            MarkActive(r, parent is null || parent.gameObject.activeInHierarchyFlag);
        }
        foreach (var r in roots) WakeTree(r);
    }

    private static void MarkActive(GameObject go, bool parentActive)
    {
        go.activeInHierarchyFlag = parentActive && go.activeSelfFlag;
        foreach (var c in go.transform.children) MarkActive(c.gameObject, go.activeInHierarchyFlag);
    }

    private void WakeTree(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchyFlag) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && !b.destroyed) Wake(b);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].gameObject);
    }

    private void AddToLists(GameObject go, Scene scene)
    {
        structureVersion++;
        go.engine = this;
        go.scene = scene;
        objects.Add(go);
        foreach (var c in go.components)
        {
            Track(c);
            if (c is Behaviour b)
            {
                b.order = nextOrder++;
                behaviours.Add(b);
            }
        }
        foreach (var child in go.transform.children) AddToLists(child.gameObject, scene);
    }

    internal void AddRoot(GameObject go, Scene? scene)
    {
        var s = go.survivor ? SurvivorScene : scene ?? ActiveScene ?? SurvivorScene;
        go.scene = s == SurvivorScene ? go.scene : s;
        if (!s.roots.Contains(go)) s.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        SurvivorScene.roots.Remove(go);
        go.scene?.roots.Remove(go);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.owner!;
        if (go.engine is null) return;
        structureVersion++;
        Track(c);
        if (c is not Behaviour b) return;
        b.order = nextOrder++;
        behaviours.Add(b);
        if (go.activeInHierarchyFlag) Wake(b);
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its children and calls what changed.</summary>
    internal void RefreshActive(GameObject go)
    {
        var parent = go.transform.parentTransform;
        bool parentActive = parent is null || parent.gameObject.activeInHierarchyFlag;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        if (go.destroyed) return;
        bool now = parentActive && go.activeSelfFlag;
        bool was = go.activeInHierarchyFlag;
        if (now != was)
        {
            go.activeInHierarchyFlag = now;
            if (now)
            {
                var list = go.components;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Behaviour b && !b.destroyed) Wake(b);
            }
            else
            {
                var list = go.components;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Behaviour b && !b.destroyed) Sleep(b);
                Routines.StopAllOn(go);
            }
        }
        // A callback above may have changed the object again; children follow what holds now.
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].gameObject, go.activeInHierarchyFlag);
    }

    private void Wake(Behaviour b)
    {
        if (!b.owner!.activeInHierarchyFlag) return;
        if (!b.awoken)
        {
            b.awoken = true;
            try { b.Awake(); } catch (Exception e) { Fault(b, "Awake", e); }
        }
        if (b.enabled && !b.enableCalled && !b.destroyed && b.owner.activeInHierarchyFlag)
        {
            b.enableCalled = true;
            try { b.OnEnable(); } catch (Exception e) { Fault(b, "OnEnable", e); }
        }
    }

    private void Sleep(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        try { b.OnDisable(); } catch (Exception e) { Fault(b, "OnDisable", e); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.owner;
        if (go is null || go.engine != this || b.destroyed || !go.activeInHierarchyFlag) return;
        if (b.enabled) Wake(b);
        else Sleep(b);
    }
}
