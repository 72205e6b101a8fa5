using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The title screen's own copy of the record, for replaying the tutorial or deleting the character.</summary>
public sealed class TitleDeleteSave : Behaviour
{
    public CharacterData characterData = new();
    public string dataPath = "";

    public override void Awake()
    {
        RetireTheGameLeft();
        dataPath = SaveLoad.PathFor(Engine!);
        characterData = SaveLoad.Load(Engine!, dataPath) ?? new CharacterData();
    }

    /// <summary>
    /// A game left for the title (the pause menu's "Quit to title") still has its game manager:
    /// it saves now, so the title's copy is the character as it was left, and then goes, so that
    /// nothing it still holds writes over what the title chooses. The next game loads the file.
    /// </summary>
    private void RetireTheGameLeft()
    {
        var gm = DontDestroyOnLoadGM.Instance(Engine!);
        if (!gm.Exists()) return;
        var save = gm.GetComponent<SaveLoad>();
        if (save.Exists()) save.Save();
        Engine!.Slot<DontDestroyOnLoadGM.Slot>().instance = null;
        Destroy(gm.gameObject);
    }

    /// <summary>Replay the tutorial: only the castle's completion is cleared.</summary>
    public void Save()
    {
        characterData.levelCastleComplete = false;
        SaveLoad.Write(Engine, characterData, dataPath);
    }

    /// <summary>
    /// Delete the character: a fresh record is written, and the backup (which now holds the
    /// forgotten recruit) is retired under a dated name, so a later damaged save can never bring
    /// the forgotten recruit back.
    /// </summary>
    public void DeleteData()
    {
        characterData.Reset();
        if (!SaveLoad.Write(Engine, characterData, dataPath)) return;
        if (CharacterFile.RetireBackup(dataPath) is { } retired)
        {
            Engine?.Log.Warning($"the forgotten recruit is kept as {retired}");
            Engine?.Trace.Emit("save-retired", Path.GetFileName(retired));
        }
    }
}
