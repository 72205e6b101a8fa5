/*
 * Maps a weapon number to the hand object whose place its model takes when WeaponSelect populates
 * a scene.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The hand's ten attachment points, one per weapon.</summary>
public sealed class WeaponSpawnLocations : Behaviour
{
    [Setting] public GameObject? weaponSpawns0, weaponSpawns1, weaponSpawns2, weaponSpawns3, weaponSpawns4,
        weaponSpawns5, weaponSpawns6, weaponSpawns7, weaponSpawns8, weaponSpawns9;
    [Setting] public bool leftHand;
    [Setting] public bool rightHand;

    /// <summary>
    /// Null means an unset field or a number outside 0 to 9; WeaponSelect then leaves that model
    /// unhung.
    /// </summary>
    public GameObject? Get(int n) => n switch
    {
        0 => weaponSpawns0, 1 => weaponSpawns1, 2 => weaponSpawns2, 3 => weaponSpawns3, 4 => weaponSpawns4,
        5 => weaponSpawns5, 6 => weaponSpawns6, 7 => weaponSpawns7, 8 => weaponSpawns8, 9 => weaponSpawns9,
        _ => null,
    };
}
