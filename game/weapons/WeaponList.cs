using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The scene's ten weapon models, in weapon-number order.</summary>
public sealed class WeaponList : Behaviour
{
    [Setting] [Numbered("weapon{0}", 0, WeaponSelect.Slots)] public GameObject?[] weapons = new GameObject?[WeaponSelect.Slots];

    public GameObject? Get(int n) => n >= 0 && n < weapons.Length ? weapons[n] : null;
}
