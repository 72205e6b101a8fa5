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
    [Setting] public MoneyManager? moneyManager;
    [Setting] public WeaponSelect? weaponSelect;
    [Setting] public LevelComplete? levelComplete;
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
        Exchange(loaded, toHolders: true);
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
        Exchange(d, toHolders: false);
        Write(engine, d, dataPath);
    }

    /// <summary>Every record member to or from the live value it is played with; a holder that is missing keeps the record's value as it stands.</summary>
    private void Exchange(CharacterData d, bool toHolders)
    {
        foreach (var m in CharacterData.Members) m.Exchange(this, d, toHolders);
    }

    public override void OnApplicationQuit() => Save();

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
        // Known at once, the player need not play a level to learn that it will not be kept.
        var inTheWay = Directory.Exists(path) ? "a folder is in the save file's place" : SaveFolder.BrokenLink(path);
        if (inTheWay is not null && !engine.Slot<SaveStatus>().Failing)
        {
            engine.Slot<SaveStatus>().Failed(inTheWay);
            notes.Add(new("save-failed", path, $"the character cannot be saved to {path}: {inTheWay}"));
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

    /// <summary>
    /// Writes and traces the outcome; a failed write leaves the old file and is tried again at the
    /// next save. The game's <see cref="SaveStatus"/> says whether the last save worked, for the
    /// player to see. True when it did.
    /// </summary>
    internal static bool Write(Engine? engine, CharacterData d, string path)
    {
        var why = CharacterFile.SaveOrWhy(d, path);
        var status = engine?.Slot<SaveStatus>();
        if (why is null)
        {
            if (status is { Failing: true }) engine!.Log.Warning($"the character is saved again to {path}");
            status?.Saved();
            engine?.Trace.Emit("save");
            return true;
        }
        // Said once while it goes on failing for the same reason, not at every scene change.
        if (status is null || !status.Failing || status.Why != why) engine?.Log.Warning($"the character could not be saved to {path}: {why}");
        status?.Failed(why);
        engine?.Trace.Emit("save-failed", path);
        return false;
    }
}
