using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The one character's whole progress, as the save file holds it. What each value is called in
/// the file, starts at, may range over and is played from is said once, in <see cref="Members"/>.
/// </summary>
public sealed class CharacterData
{
    public float money;
    public int maxHealth;
    public int experience;
    public int requiredExperience;
    public int strength;
    public int currentLevel;
    public int actualLevel;
    public int currentWeapon;
    /// <summary>Owned flag of each catalogue entry, by weapon number.</summary>
    public bool[] weaponsOwned = new bool[WeaponSelect.Slots];
    public bool levelCastleComplete;
    /// <summary>Won flag of each city level; element 0 is city level 1.</summary>
    public bool[] levelsComplete = new bool[LevelComplete.Cities];

    public CharacterData() => Reset();

    /// <summary>Every value back to that of a new character.</summary>
    public void Reset()
    {
        foreach (var m in Members) m.SetInitial(this);
    }

    private static readonly Func<SaveLoad, bool> OnMoney = s => s.moneyManager.Exists();
    private static readonly Func<SaveLoad, bool> OnWeapons = s => s.weaponSelect.Exists();
    private static readonly Func<SaveLoad, bool> OnLevels = s => s.levelComplete.Exists();

    /// <summary>
    /// The record's members in the file's order. Weapon 0's ownership is written but never
    /// played from: the catalogue always gives the recruit that one.
    /// </summary>
    public static readonly RecordMember[] Members =
    [
        new GoldMember("money", 100, CharacterLimits.MinGold, CharacterLimits.MaxGold, d => ref d.money, OnMoney, s => ref s.moneyManager!.money),
        new CountMember("maxHealth", 100, 1, CharacterLimits.MaxHealth, d => ref d.maxHealth, OnMoney, s => ref s.moneyManager!.maxHealth),
        new CountMember("experience", 0, 0, CharacterLimits.MaxExperience, d => ref d.experience, OnMoney, s => ref s.moneyManager!.experience),
        new CountMember("requiredExperience", 100, 1, CharacterLimits.MaxRequiredExperience, d => ref d.requiredExperience, OnMoney, s => ref s.moneyManager!.requiredExperience),
        new CountMember("strength", 3, 0, CharacterLimits.MaxStrength, d => ref d.strength, OnMoney, s => ref s.moneyManager!.strength),
        new CountMember("currentLevel", 1, 1, CharacterLimits.MaxLevel, d => ref d.currentLevel, OnMoney, s => ref s.moneyManager!.currentLevel),
        new CountMember("actualLevel", 1, 1, CharacterLimits.MaxLevel, d => ref d.actualLevel, OnMoney, s => ref s.moneyManager!.actualLevel),
        new CarriedWeaponMember("currentWeapon", d => ref d.currentWeapon, OnWeapons, s => ref s.weaponSelect!.currentWeapon),
        .. Each(WeaponSelect.Slots, n => new FlagMember($"weapon{n}Owned", n == 0, d => ref d.weaponsOwned[n],
            n == 0 ? null : s => s.weaponSelect.Exists() && n < s.weaponSelect.weapons.Length && s.weaponSelect.weapons[n] is not null,
            s => ref s.weaponSelect!.weapons[n]!.owned)),
        new FlagMember("levelCastleComplete", false, d => ref d.levelCastleComplete, OnLevels, s => ref s.levelComplete!.levelCastleComplete),
        .. Each(LevelComplete.Cities, i => new FlagMember($"level{i + 1}Complete", false, d => ref d.levelsComplete[i],
            OnLevels, s => ref s.levelComplete!.levelsComplete[i])),
    ];

    private static RecordMember[] Each(int count, Func<int, RecordMember> member)
    {
        var list = new RecordMember[count];
        for (int i = 0; i < count; i++) list[i] = member(i);
        return list;
    }

    private static readonly Dictionary<string, RecordMember> byName = ByName();

    private static Dictionary<string, RecordMember> ByName()
    {
        var map = new Dictionary<string, RecordMember>(Members.Length, StringComparer.Ordinal);
        foreach (var m in Members) map.Add(m.Name, m);
        return map;
    }

    private static readonly Dictionary<RecordMember, int> indexOf = IndexOf();

    private static Dictionary<RecordMember, int> IndexOf()
    {
        var map = new Dictionary<RecordMember, int>(Members.Length, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < Members.Length; i++) map.Add(Members[i], i);
        return map;
    }

    /// <summary>Where <paramref name="m"/> stands in <see cref="Members"/>.</summary>
    public static int Index(RecordMember m) => indexOf[m];

    /// <summary>The member the file calls <paramref name="name"/>; null for a name the record does not have.</summary>
    public static RecordMember? Member(string name) => byName.GetValueOrDefault(name);
}
