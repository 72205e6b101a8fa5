using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The hit-box object of each weapon, in weapon-number order, for the player's melee attack.</summary>
public sealed class HitBoxStorage : Behaviour
{
    public GameObject? hitbox0, hitbox1, hitbox2, hitbox3, hitbox4, hitbox5, hitbox6, hitbox7, hitbox8, hitbox9;

    public GameObject? Get(int n) => n switch
    {
        0 => hitbox0, 1 => hitbox1, 2 => hitbox2, 3 => hitbox3, 4 => hitbox4,
        5 => hitbox5, 6 => hitbox6, 7 => hitbox7, 8 => hitbox8, 9 => hitbox9,
        _ => null,
    };
}
