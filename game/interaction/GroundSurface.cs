using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Says what a piece of ground is made of (Earth, Stone, Wood, Grass), for the footsteps of
/// whoever walks on it; ground without one is whatever the place's ambience entry says.
/// </summary>
public sealed class GroundSurface : Behaviour
{
    [Setting] public string ground = "";
}
