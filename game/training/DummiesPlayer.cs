using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The three groups of training dummies the guide switches between.</summary>
public sealed class DummiesPlayer : Behaviour
{
    [Setting] public GameObject?[] dummiesStart = Array.Empty<GameObject?>();
    [Setting] public GameObject?[] dummiesReady = Array.Empty<GameObject?>();
    [Setting] public GameObject?[] dummiesAfter = Array.Empty<GameObject?>();

    private static void Set(GameObject?[] list, bool on, bool onlyActive = false)
    {
        foreach (var d in list)
            if (d.Exists() && (!onlyActive || d.activeSelf)) d.SetActive(on);
    }

    public override void Awake()
    {
        Set(dummiesReady, false);
        Set(dummiesAfter, false);
    }

    /// <summary>The chopping starts: the practice row gives way to the dummies to chop.</summary>
    public void Dummy()
    {
        Set(dummiesStart, false);
        Set(dummiesReady, true);
    }

    /// <summary>The chopping is over.</summary>
    public void DummyDone()
    {
        Set(dummiesStart, false, onlyActive: true);
        Set(dummiesAfter, true);
    }
}
