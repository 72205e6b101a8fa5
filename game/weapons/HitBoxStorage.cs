using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The hit-box object of each weapon, in weapon-number order, for the player's melee attack.</summary>
public sealed class HitBoxStorage : Behaviour
{
    [Setting] [Numbered("hitbox{0}", 0, WeaponSelect.Slots)] public GameObject?[] hitboxes = new GameObject?[WeaponSelect.Slots];

    public GameObject? Get(int n) => n >= 0 && n < hitboxes.Length ? hitboxes[n] : null;
}
