using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The tutorial's objective banner; hidden until the guide writes into it.</summary>
public sealed class HelpBanner : Behaviour
{
    [Setting] public GameObject? helpBanner;
    [Setting] public Text? bannerText;

    public override void Start()
    {
        if (helpBanner.Exists()) helpBanner.SetActive(false);
    }
}
