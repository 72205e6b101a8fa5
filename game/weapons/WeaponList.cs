using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The scene's ten weapon models, in weapon-number order.</summary>
public sealed class WeaponList : Behaviour
{
    public GameObject? weapon0, weapon1, weapon2, weapon3, weapon4, weapon5, weapon6, weapon7, weapon8, weapon9;

    public GameObject? Get(int n) => n switch
    {
        0 => weapon0, 1 => weapon1, 2 => weapon2, 3 => weapon3, 4 => weapon4,
        5 => weapon5, 6 => weapon6, 7 => weapon7, 8 => weapon8, 9 => weapon9,
        _ => null,
    };
}
