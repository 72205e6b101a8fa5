using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The title screen's own copy of the record, for replaying the tutorial or deleting the character.</summary>
public sealed class TitleDeleteSave : Behaviour
{
    public CharacterData characterData = new();
    public string dataPath = "";

    public override void Awake()
    {
        dataPath = SaveLoad.PathFor(Engine!);
        characterData = SaveLoad.Load(Engine!, dataPath) ?? new CharacterData();
    }

    /// <summary>Replay the tutorial: only the castle's completion is cleared.</summary>
    public void Save()
    {
        characterData.levelCastleComplete = false;
        SaveLoad.Write(Engine, characterData, dataPath);
    }

    /// <summary>Delete the character: a fresh record is written.</summary>
    public void DeleteData()
    {
        characterData.Reset();
        SaveLoad.Write(Engine, characterData, dataPath);
    }
}
