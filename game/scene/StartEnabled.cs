using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Switches its objects on when created and again after every change of the active scene.</summary>
public sealed class StartEnabled : Behaviour
{
    [Setting] public GameObject?[] keepStarted = Array.Empty<GameObject?>();
    private Engine? subscribedTo;

    public override void Awake()
    {
        subscribedTo = Engine;
        subscribedTo!.ActiveSceneChanged += OnActiveSceneChanged;
        ActivateAll();
    }

    private void OnActiveSceneChanged(Scene? from, Scene to) => ActivateAll();

    private void ActivateAll()
    {
        foreach (var go in keepStarted)
            if (go.Exists()) go.SetActive(true);
    }

    // A destroyed holder stops listening, so a later scene change never reaches a dead object.
    public override void OnDestroy()
    {
        if (subscribedTo is not null) subscribedTo.ActiveSceneChanged -= OnActiveSceneChanged;
        subscribedTo = null;
    }
}
