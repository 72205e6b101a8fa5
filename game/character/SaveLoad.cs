using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Moves the character between the save file and the live holders: loads once when it
/// starts, writes the whole record whenever the game asks it to save and when the game quits.
/// </summary>
public sealed class SaveLoad : Behaviour
{
    public CharacterData characterData = new();
    public MoneyManager? moneyManager;
    public WeaponSelect? weaponSelect;
    public LevelComplete? levelComplete;
    public string dataPath = "";

    /// <summary>Saves wait for the start-up load, so initial values never overwrite a stored record.</summary>
    [NonSerialized] public bool loadAttempted;

    /// <summary>Where the file lives in a game: the data folder joined with the file name.</summary>
    public static string PathFor(Engine engine) => CharacterFile.PathIn(engine.Slot<GameSettings>().DataDir);

    public override void Start()
    {
        dataPath = PathFor(Engine!);
        var loaded = LoadCharacter(dataPath);
        loadAttempted = true;
        if (loaded is null) return;
        characterData = loaded;
        if (weaponSelect.Exists()) weaponSelect.currentWeapon = loaded.currentWeapon;
        if (levelComplete.Exists())
        {
            levelComplete.levelCastleComplete = loaded.levelCastleComplete;
            levelComplete.level1Complete = loaded.level1Complete;
            levelComplete.level2Complete = loaded.level2Complete;
            levelComplete.level3Complete = loaded.level3Complete;
            levelComplete.level4Complete = loaded.level4Complete;
            levelComplete.level5Complete = loaded.level5Complete;
            levelComplete.level6Complete = loaded.level6Complete;
        }
        if (weaponSelect.Exists())
        {
            // Entry 0's ownership is the catalogue's own; the record only carries 1 to 9.
            for (int i = 1; i <= 9 && i < weaponSelect.weapons.Length; i++)
                if (weaponSelect.weapons[i] is { } w) w.owned = loaded.WeaponOwned(i);
        }
        if (moneyManager.Exists())
        {
            moneyManager.money = loaded.money;
            moneyManager.maxHealth = loaded.maxHealth;
            moneyManager.experience = loaded.experience;
            moneyManager.requiredExperience = loaded.requiredExperience;
            moneyManager.strength = loaded.strength;
            moneyManager.currentLevel = loaded.currentLevel;
            moneyManager.actualLevel = loaded.actualLevel;
        }
    }

    /// <summary>Gathers the live values into the record and writes the file.</summary>
    public void Save()
    {
        var engine = Engine;
        if (!loadAttempted)
        {
            engine?.Trace.Emit("save-skipped", "before the start-up load");
            return;
        }
        var d = characterData;
        if (moneyManager.Exists())
        {
            d.money = moneyManager.money;
            d.maxHealth = moneyManager.maxHealth;
            d.experience = moneyManager.experience;
            d.requiredExperience = moneyManager.requiredExperience;
            d.strength = moneyManager.strength;
            d.currentLevel = moneyManager.currentLevel;
            d.actualLevel = moneyManager.actualLevel;
        }
        if (weaponSelect.Exists()) d.currentWeapon = weaponSelect.currentWeapon;
        if (levelComplete.Exists())
        {
            d.levelCastleComplete = levelComplete.levelCastleComplete;
            d.level1Complete = levelComplete.level1Complete;
            d.level2Complete = levelComplete.level2Complete;
            d.level3Complete = levelComplete.level3Complete;
            d.level4Complete = levelComplete.level4Complete;
            d.level5Complete = levelComplete.level5Complete;
            d.level6Complete = levelComplete.level6Complete;
        }
        if (weaponSelect.Exists())
        {
            for (int i = 1; i <= 9 && i < weaponSelect.weapons.Length; i++)
                if (weaponSelect.weapons[i] is { } w) d.SetWeaponOwned(i, w.owned);
        }
        Write(engine, d, dataPath);
    }

    public override void OnApplicationQuit() => Save();

    public static void SaveCharacter(CharacterData record, string path) => CharacterFile.Save(record, path);

    public static CharacterData? LoadCharacter(string path) => CharacterFile.Load(path);

    /// <summary>Writes and traces the outcome; a failed write leaves the old file and is tried again at the next save.</summary>
    internal static void Write(Engine? engine, CharacterData d, string path)
    {
        if (CharacterFile.Save(d, path)) engine?.Trace.Emit("save");
        else
        {
            engine?.Log.Warning($"the character could not be saved to {path}");
            engine?.Trace.Emit("save-failed", path);
        }
    }
}
