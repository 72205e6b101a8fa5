namespace Gatewatch.Platform;

/// <summary>
/// The camera the player sees and hears from: the enabled camera of the highest depth on an
/// active object (the rig's eye over the scene's camera); of equal depths the first made wins.
/// Drawing, the listener, scripted aiming and faces turned to the viewer all ask here, so
/// they never disagree about where the eye is.
/// </summary>
public sealed class ViewCamera
{
    private readonly Engine engine;
    private readonly List<Camera> found = new();

    internal ViewCamera(Engine engine) => this.engine = engine;

    /// <summary>Looks again; also refreshes <see cref="Found"/>.</summary>
    public Camera? Current()
    {
        found.Clear();
        engine.FindObjectsOfType(found);
        Camera? best = null;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c.enabled && (best is null || c.depth > best.depth)) best = c;
        }
        return best;
    }

    /// <summary>Every camera on an active object at the last look, enabled or not.</summary>
    public IReadOnlyList<Camera> Found => found;
}
