using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The shop panel rides on the game manager into every scene, and only a stall's volume ever
/// puts it away. Where no stall stands (a city started on its own), it is put away here, once
/// the scene's first frame has begun and again after every change of scene.
/// </summary>
public sealed class HideShopWithoutStall : Behaviour
{
    [Setting] public GameObject? shopPanel;
    [Setting] public GameObject? shopText;
    private bool look = true;
    private Engine? subscribedTo;

    public override void Awake()
    {
        subscribedTo = Engine;
        subscribedTo!.ActiveSceneChanged += OnActiveSceneChanged;
    }

    private void OnActiveSceneChanged(Scene? from, Scene to) => look = true;

    public override void Update()
    {
        if (!look) return;
        look = false;
        // A stall hides and shows the panel itself.
        if (FindObjectOfType<OpenShop>().Exists()) return;
        if (shopPanel.Exists()) shopPanel.SetActive(false);
        if (shopText.Exists()) shopText.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (subscribedTo is not null) subscribedTo.ActiveSceneChanged -= OnActiveSceneChanged;
        subscribedTo = null;
    }
}
