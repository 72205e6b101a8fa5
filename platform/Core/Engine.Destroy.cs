namespace Gatewatch.Platform;

/// <summary>Objects and components leaving the game: the queue that takes them out at the end of the frame, or after a delay.</summary>
public sealed partial class Engine
{
    private readonly List<(EngineObject obj, double at)> pendingDestroy = new();
    private bool anyDestroyed;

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
}
