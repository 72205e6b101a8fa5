using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Kept for the scenes that carry it; it has no data and does nothing.</summary>
public sealed class PlayerMovement : Behaviour
{
}
