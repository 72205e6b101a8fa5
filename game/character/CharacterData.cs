namespace Gatewatch.Game;

/// <summary>
/// The one character's whole progress, as the save file holds it. Field order is the file's
/// member order.
/// </summary>
public sealed class CharacterData
{
    public float money = 100;
    public int maxHealth = 100;
    public int experience;
    public int requiredExperience = 100;
    public int strength = 3;
    public int currentLevel = 1;
    public int actualLevel = 1;
    public int currentWeapon;
    public bool weapon0Owned = true;
    public bool weapon1Owned;
    public bool weapon2Owned;
    public bool weapon3Owned;
    public bool weapon4Owned;
    public bool weapon5Owned;
    public bool weapon6Owned;
    public bool weapon7Owned;
    public bool weapon8Owned;
    public bool weapon9Owned;
    public bool levelCastleComplete;
    public bool level1Complete;
    public bool level2Complete;
    public bool level3Complete;
    public bool level4Complete;
    public bool level5Complete;
    public bool level6Complete;

    /// <summary>Owned flag of weapon n (0–9).</summary>
    public bool WeaponOwned(int n) => n switch
    {
        0 => weapon0Owned, 1 => weapon1Owned, 2 => weapon2Owned, 3 => weapon3Owned, 4 => weapon4Owned,
        5 => weapon5Owned, 6 => weapon6Owned, 7 => weapon7Owned, 8 => weapon8Owned, 9 => weapon9Owned,
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    public void SetWeaponOwned(int n, bool value)
    {
        switch (n)
        {
            case 0: weapon0Owned = value; break;
            case 1: weapon1Owned = value; break;
            case 2: weapon2Owned = value; break;
            case 3: weapon3Owned = value; break;
            case 4: weapon4Owned = value; break;
            case 5: weapon5Owned = value; break;
            case 6: weapon6Owned = value; break;
            case 7: weapon7Owned = value; break;
            case 8: weapon8Owned = value; break;
            case 9: weapon9Owned = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(n));
        }
    }

    /// <summary>Every field back to the values of a new character.</summary>
    public void Reset()
    {
        var fresh = new CharacterData();
        foreach (var f in CharacterFile.Fields) f.SetValue(this, f.GetValue(fresh));
    }
}
