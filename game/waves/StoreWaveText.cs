using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Holds the five countdown displays for a director that was not given them.</summary>
public sealed class StoreWaveText : Behaviour
{
    [Setting] public GameObject? thirty, ten, three, two, one;
}
