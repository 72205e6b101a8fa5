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

    // The owned flags by weapon number, found once by their names in the file.
    private static readonly System.Reflection.FieldInfo[] ownedFlags = OwnedFlags();

    private static System.Reflection.FieldInfo[] OwnedFlags()
    {
        var flags = new System.Reflection.FieldInfo[WeaponSelect.Slots];
        for (int n = 0; n < flags.Length; n++)
            flags[n] = typeof(CharacterData).GetField($"weapon{n}Owned") ?? throw new InvalidOperationException($"the record has no weapon{n}Owned");
        return flags;
    }

    /// <summary>Owned flag of weapon n (0–9).</summary>
    public bool WeaponOwned(int n) => (bool)OwnedFlag(n).GetValue(this)!;

    public void SetWeaponOwned(int n, bool value) => OwnedFlag(n).SetValue(this, value);

    private static System.Reflection.FieldInfo OwnedFlag(int n)
        => (uint)n < (uint)ownedFlags.Length ? ownedFlags[n] : throw new ArgumentOutOfRangeException(nameof(n));

    /// <summary>Every field back to the values of a new character.</summary>
    public void Reset()
    {
        var fresh = new CharacterData();
        foreach (var f in CharacterFile.Fields) f.SetValue(this, f.GetValue(fresh));
    }
}
