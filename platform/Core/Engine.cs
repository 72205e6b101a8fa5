using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>Where scenes and templates come from (the content folder, or a test's own YAML).</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order.</summary>
    IReadOnlyList<string> SceneNames { get; }

    /// <summary>The scene's prototype roots: never run, only copied into the engine on load.</summary>
    IReadOnlyList<GameObject> SceneRoots(string name);

    /// <summary>A template's prototype object, or null when there is no such template.</summary>
    GameObject? Template(string name);

    /// <summary>The component type a scene file means by <paramref name="name"/>, or null.</summary>
    Type? ComponentType(string name) => null;
}

/// <summary>
/// Runs one game: its objects, the frame loop, routines, scenes, time, input and randomness.
/// Frame order: input; physics; starts then updates; timed routines; late updates;
/// drawing; end-of-frame routines; destructions and scene loads.
/// </summary>
public sealed class Engine
{
    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> components = new();
    internal readonly List<Behaviour> behaviours = new();
    private readonly List<(EngineObject obj, double at)> pendingDestroy = new();
    private readonly Dictionary<Type, object> slots = new();
    private bool anyDestroyed;
    private string? pendingLoad;
    private bool quitNotified;
    private int nextOrder;
    internal long frameCount;
    internal bool pastEndOfFrame;

    public Engine(IClock? clock = null, int seed = 12345)
    {
        Time = new GameTime(clock ?? new StopwatchClock());
        Random = new GameRandom(seed);
        Trace = new Trace(Time);
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(this, seed);
        PhysicsWorld = new PhysicsWorld(this);
        View = new ViewCamera(this);
        SurvivorScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
    }

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Log Log { get; } = new();
    public Trace Trace { get; }
    public Keyboard Keyboard { get; } = new();
    public IHeadsetRuntime Headset { get; set; } = new ScriptedHeadset();
    public TagsAndLayers Tags { get; set; } = new();
    public RoutineScheduler Routines { get; }
    public AudioSystem Audio { get; }
    public ISceneSource? Scenes { get; set; }
    public PhysicsWorld PhysicsWorld { get; }
    /// <summary>Which camera the player sees from.</summary>
    public ViewCamera View { get; }

    /// <summary>Changes whenever objects or components come or go, so caches of them know to refresh.</summary>
    public int StructureVersion => structureVersion;
    internal int structureVersion;
    internal void BumpStructure() => structureVersion++;

    /// <summary>Step 1, before the input snapshot: scripts and the window feed their input here.</summary>
    public Action? BeforeInput { get; set; }

    /// <summary>Step 6: the window draws here.</summary>
    public Action? Draw { get; set; }

    public Scene? ActiveScene { get; private set; }
    public Scene SurvivorScene { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>While set, frames pass without moving the world: game time, behaviours, routines and sounds stand still.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            pauseToTrace = true;
        }
    }
    private bool paused, pauseToTrace;
    public long FrameCount => frameCount;
    public int ObjectCount => objects.Count;
    public int ComponentCount => components.Count;
    public int BehaviourCount => behaviours.Count;

    /// <summary>Fires after the new scene's objects are created (and awake), with the old and new scene.</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Fires once when the application quits the normal way.</summary>
    public event Action? ApplicationQuitting;

    /// <summary>State that belongs to a class rather than an instance, kept per game so separate games never share it.</summary>
    public T Slot<T>() where T : class, new()
    {
        if (!slots.TryGetValue(typeof(T), out var s)) slots[typeof(T)] = s = new T();
        return (T)s;
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Runs one whole frame that advances game time by <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        frameCount++;
        Time.FrameCount = frameCount;
        pastEndOfFrame = false;
        // The pause is decided by this frame's input, so a press that pauses or resumes takes
        // effect in the frame it was made in.
        bool pausedBefore = Paused;
        if (!pausedBefore) Time.time += dt;
        else Time.pausedTime += dt;
        Time.DeltaTime = pausedBefore ? 0 : dt;

        // 1. input
        BeforeInput?.Invoke();
        // The game's snapshot stands still with the world: what is let go while paused is a
        // release in the first frame after, and the key that opened the pause is never seen.
        if (!Paused)
        {
            Keyboard.BeginFrame();
            (Headset as ScriptedHeadset)?.MeasureAim(this);
            Headset.BeginFrame();
        }
        if (Paused != pausedBefore)
        {
            // Resumed: this frame moves the world after all. Paused: it does not.
            if (pausedBefore) { Time.pausedTime -= dt; Time.time += dt; Time.DeltaTime = dt; }
            else { Time.time -= dt; Time.pausedTime += dt; Time.DeltaTime = 0; }
        }
        // Said once the frame's clock is settled; a change made by a menu's click while drawing is said here in the next frame.
        if (pauseToTrace)
        {
            pauseToTrace = false;
            Trace.Emit(Paused ? "pause" : "resume");
        }
        if (Paused)
        {
            // The world stands still: no physics, behaviours, routines or sound model; the
            // window still draws the frozen view and whatever menu stands over it.
            Draw?.Invoke();
            return;
        }

        // 2. physics
        try { PhysicsWorld.Step(dt); }
        catch (Exception e) { Log.Error($"Physics step threw: {e}"); }

        // 3. starts, then per-frame calls; objects made during this step wait for the next frame
        int n = behaviours.Count;
        for (int i = 0; i < n; i++) StartIfDue(behaviours[i]);
        DeliverAfterStarts();
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.started || b.destroyed || !b.enabled || !b.owner!.activeInHierarchyFlag) continue;
            try { b.Update(); } catch (Exception e) { Fault(b, "Update", e); }
        }

        // 4. routines on seconds, next frame or other routines
        Routines.ResumeTimed();

        // 5. late per-frame calls
        n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.started || b.destroyed || !b.enabled || !b.owner!.activeInHierarchyFlag) continue;
            try { b.LateUpdate(); } catch (Exception e) { Fault(b, "LateUpdate", e); }
        }

        // 6. drawing (and the sound model's state, which the window plays)
        Audio.Update();
        Draw?.Invoke();

        // 7. end-of-frame routines
        pastEndOfFrame = true;
        Routines.ResumeEndOfFrame();

        // 8. destructions, then a requested scene load
        ProcessDestroys();
        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            LoadNow(load);
        }
        Compact();
    }

    private void StartIfDue(Behaviour b)
    {
        if (!StartsThisFrame(b)) return;
        b.started = true;
        try { b.Start(); } catch (Exception e) { Fault(b, "Start", e); }
    }

    /// <summary>Whether the behaviour's Start is still to come, in this frame's start pass.</summary>
    internal static bool StartsThisFrame(Behaviour b)
        => !b.started && b.awoken && !b.destroyed && b.enabled && b.owner!.activeInHierarchyFlag;

    // Physics notifications for behaviours whose Start has not run yet: delivered right after the
    // start pass, so that no trigger or collision reaches a behaviour before its Start.
    private struct Notice
    {
        public Behaviour b;
        public PhysicsCallback call;
        public Collider other;
        public Collision? collision;
    }

    private readonly List<Notice> afterStarts = new();
    private readonly List<Notice> deliveringAfterStarts = new();

    /// <summary>
    /// Hands a physics callback to a behaviour: now, or after this frame's start pass when its
    /// Start is still to come; what it throws is logged and goes no further.
    /// </summary>
    internal void Notify(Behaviour b, PhysicsCallback call, Collider other, Collision? collision)
    {
        if (StartsThisFrame(b))
        {
            afterStarts.Add(new Notice { b = b, call = call, other = other, collision = collision });
            return;
        }
        Call(b, call, other, collision);
    }

    private void Call(Behaviour b, PhysicsCallback call, Collider other, Collision? collision)
    {
        try
        {
            switch (call)
            {
                case PhysicsCallback.TriggerEnter: b.OnTriggerEnter(other); break;
                case PhysicsCallback.TriggerExit: b.OnTriggerExit(other); break;
                case PhysicsCallback.CollisionEnter: b.OnCollisionEnter(collision!); break;
            }
        }
        catch (Exception e)
        {
            Fault(b, call switch
            {
                PhysicsCallback.TriggerEnter => "OnTriggerEnter",
                PhysicsCallback.TriggerExit => "OnTriggerExit",
                _ => "OnCollisionEnter",
            }, e);
        }
    }

    private void DeliverAfterStarts()
    {
        if (afterStarts.Count == 0) return;
        deliveringAfterStarts.AddRange(afterStarts);
        afterStarts.Clear();
        for (int i = 0; i < deliveringAfterStarts.Count; i++)
        {
            var n = deliveringAfterStarts[i];
            if (n.b.destroyed || !n.b.started) continue;
            Call(n.b, n.call, n.other, n.collision);
        }
        deliveringAfterStarts.Clear();
    }

    private void Fault(Behaviour b, string what, Exception e)
        => Log.Error($"{b.GetType().Name}.{what} on {b.owner?.Path} threw: {e}");

    // ------------------------------------------------------------------ objects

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

    // ------------------------------------------------------------------ destroy

    /// <summary>Removes an object (with its children) or a component at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(EngineObject? obj, float delaySeconds = 0)
    {
        if (obj is null || obj.destroyed) return;
        pendingDestroy.Add((obj, Time.time + Math.Max(0, delaySeconds)));
    }

    /// <summary>Removes an object or component at once.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    /// <summary>
    /// Whether the object, or an object above it, goes at the end of this frame: it is still
    /// alive and active now, but whoever holds on to it can let go while it can still be told.
    /// </summary>
    public bool IsGoingThisFrame(GameObject go)
    {
        if (pendingDestroy.Count == 0) return false;
        double now = Time.time + 1e-6;
        for (var t = go.transform; t is not null; t = t.parentTransform)
            for (int i = 0; i < pendingDestroy.Count; i++)
            {
                var (obj, at) = pendingDestroy[i];
                if (at <= now && (ReferenceEquals(obj, t.gameObject) || ReferenceEquals(obj, t))) return true;
            }
        return false;
    }

    private void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        double now = Time.time + 1e-6;
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var (obj, at) = pendingDestroy[i];
            if (at > now && !obj.destroyed) continue;
            pendingDestroy.RemoveAt(i--);
            DestroyImmediate(obj);
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        if (go.engine is null)
        {
            MarkDestroyed(go);
            return;
        }
        // Disable the whole tree first, then tell everything it is going.
        go.activeSelfFlag = false;
        Propagate(go, false);
        CallOnDestroy(go);
        var parent = go.transform.parentTransform;
        if (parent is not null) parent.children.Remove(go.transform);
        else RemoveRoot(go);
        go.transform.parentTransform = null;
        MarkDestroyed(go);
        anyDestroyed = true;
        destroyedCount++;
        structureVersion++;
    }

    private void CallOnDestroy(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && b.awoken && !b.destroyed)
            {
                try { b.OnDestroy(); } catch (Exception e) { Fault(b, "OnDestroy", e); }
            }
        foreach (var child in go.transform.children) CallOnDestroy(child.gameObject);
    }

    private void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed || c is Transform) return;
        if (c is Behaviour b && c.owner?.engine == this)
        {
            Sleep(b);
            if (b.awoken)
            {
                try { b.OnDestroy(); } catch (Exception e) { Fault(b, "OnDestroy", e); }
            }
            Routines.StopAll(b);
        }
        c.destroyed = true;
        c.owner?.components.Remove(c);
        anyDestroyed = true;
        destroyedCount++;
        structureVersion++;
    }

    private void Compact()
    {
        if (!anyDestroyed) return;
        anyDestroyed = false;
        objects.RemoveAll(static o => o.destroyed);
        components.RemoveAll(static c => c.destroyed);
        behaviours.RemoveAll(static b => b.destroyed);
    }

    // ------------------------------------------------------------------ finding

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

    // ------------------------------------------------------------------ scenes

    /// <summary>Keeps the object's root alive through scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.survivor || root.destroyed) return;
        RemoveRoot(root);
        MarkSurvivor(root);
        SurvivorScene.roots.Add(root);
    }

    private static void MarkSurvivor(GameObject go)
    {
        go.survivor = true;
        foreach (var c in go.transform.children) MarkSurvivor(c.gameObject);
    }

    public IReadOnlyList<string> SceneNames => Scenes?.SceneNames ?? Array.Empty<string>();

    public int SceneIndex(string name)
    {
        var names = SceneNames;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Asks for a scene by name; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (SceneIndex(name) < 0)
        {
            Log.Error($"Scene \"{name}\" is not in the scene list");
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Asks for a scene by its build index; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        var names = SceneNames;
        if (buildIndex < 0 || buildIndex >= names.Count)
        {
            Log.Error($"No scene has build index {buildIndex}");
            return;
        }
        pendingLoad = names[buildIndex];
    }

    public bool IsLoadPending => pendingLoad is not null;

    /// <summary>Loads a scene at once (the host's first scene, or a test's).</summary>
    public void LoadNow(string name)
    {
        var source = Scenes ?? throw new InvalidOperationException("The engine has no scene source");
        int index = SceneIndex(name);
        if (index < 0) throw new ArgumentException($"Scene \"{name}\" is not in the scene list");
        var protos = source.SceneRoots(name);

        var old = ActiveScene;
        if (old is not null)
        {
            foreach (var root in old.roots.ToArray()) DestroyObject(root);
            old.isLoaded = false;
        }
        pendingDestroy.RemoveAll(static p => p.obj.destroyed);

        var scene = new Scene(name, index) { isLoaded = true };
        ActiveScene = scene;
        Trace.Emit("scene", name);
        var copies = Cloner.CloneAll(protos);
        RegisterAll(copies, scene);
        Compact();
        if (ActiveSceneChanged is { } changed)
        {
            foreach (var d in changed.GetInvocationList())
            {
                try { ((Action<Scene?, Scene>)d)(old, scene); }
                catch (Exception e) { Log.Error($"Scene-change handler threw: {e}"); }
            }
        }
    }

    // ------------------------------------------------------------------ quitting

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The application-quit notification: once, when the host ends the normal way.</summary>
    public void NotifyQuit()
    {
        if (quitNotified) return;
        quitNotified = true;
        Trace.Emit("quit");
        foreach (var b in behaviours.ToArray())
        {
            if (b.destroyed || !b.awoken) continue;
            try { b.OnApplicationQuit(); } catch (Exception e) { Fault(b, "OnApplicationQuit", e); }
        }
        try { ApplicationQuitting?.Invoke(); }
        catch (Exception e) { Log.Error($"Quit handler threw: {e}"); }
    }
}
