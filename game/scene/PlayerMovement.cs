using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A behaviour with no data that does nothing. No scene of the game carries it; the engine
/// benchmarks put it on an object to measure the cost of a behaviour alone.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
}
