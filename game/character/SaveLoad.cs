using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Moves the character between the save file and the live holders: loads once when the game
/// manager is created, writes the whole record whenever the game asks it to save and when the
/// game quits.
/// </summary>
public sealed class SaveLoad : Behaviour
{
    public CharacterData characterData = new();
    public MoneyManager? moneyManager;
    public WeaponSelect? weaponSelect;
    public LevelComplete? levelComplete;
    public string dataPath = "";

    /// <summary>The load has been tried (also when it failed): from now on the live values are the character's.</summary>
    [NonSerialized] public bool loadAttempted;

    /// <summary>
    /// Saves wait until the manager has started, so initial values never overwrite a stored
    /// record and the scene change that created the manager does not rewrite what it just read.
    /// </summary>
    [NonSerialized] public bool started;

    /// <summary>Where the file lives in a game: the data folder joined with the file name.</summary>
    public static string PathFor(Engine engine) => CharacterFile.PathIn(engine.Slot<GameSettings>().DataDir);

    // Loaded when the game manager is created, before any behaviour of the scene starts: the
    // player's health, the level read-out and the gate all read the live values early.
    public override void Awake()
    {
        // A copy that a later scene brings is on its way out and reads the file as it starts,
        // after the survivor has saved for the scene change.
        if (DontDestroyOnLoadGM.Instance(Engine!) is { } gm && gm.Exists() && gm.gameObject != gameObject) return;
        LoadOnce();
    }

    public override void Start()
    {
        LoadOnce();
        started = loadAttempted;
    }

    /// <summary>
    /// Makes sure the record is in the live holders. A behaviour created in the same scene load
    /// before the game manager calls this through <see cref="EnsureLoaded"/> before it reads them.
    /// </summary>
    public void LoadOnce()
    {
        if (loadAttempted) return;
        // Set first: whatever happens while reading, the saves of this run are not skipped.
        loadAttempted = true;
        dataPath = PathFor(Engine!);
        var loaded = Load(Engine!, dataPath);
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

    /// <summary>
    /// The live values of <paramref name="holder"/>'s game manager with the saved record in them,
    /// for a behaviour that reads them while its scene is still being created.
    /// </summary>
    public static void EnsureLoaded(MoneyManager? holder)
    {
        if (holder.Exists() && holder.GetComponent<SaveLoad>() is { } s && s.Exists()) s.LoadOnce();
    }

    /// <summary>Gathers the live values into the record and writes the file.</summary>
    public void Save()
    {
        var engine = Engine;
        if (!started)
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

    /// <summary>Per run, what loading has already told: the title and the game manager both load, and say it once.</summary>
    private sealed class Told { public readonly HashSet<string> lines = new(); }

    /// <summary>Loads for play, keeping a damaged file aside and falling back to the backup; each finding is logged once per run.</summary>
    internal static CharacterData? Load(Engine engine, string path)
    {
        var notes = new List<SaveNote>();
        CharacterData? d;
        try
        {
            d = CharacterFile.LoadForPlay(path, notes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing about a save file may stop the game: it starts as if there were none.
            notes.Add(new("save-rejected", e.GetType().Name, $"the save file {path} could not be read: {e.Message}"));
            d = null;
        }
        var told = engine.Slot<Told>().lines;
        foreach (var n in notes)
        {
            if (!told.Add(n.Event + " " + n.Detail)) continue;
            engine.Log.Warning(n.Message);
            engine.Trace.Emit(n.Event, n.Detail.Length == 0 ? null : n.Detail);
        }
        return d;
    }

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
