namespace Gatewatch.Platform;

/// <summary>Scene loads, objects kept across them, and quitting the normal way.</summary>
public sealed partial class Engine
{
    private string? pendingLoad;
    private bool quitNotified;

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
