namespace Gatewatch.Game;

/// <summary>The player rig's death sequence, which the player's health starts.</summary>
public interface IPlayerDeath
{
    void PlayerDead();
}
