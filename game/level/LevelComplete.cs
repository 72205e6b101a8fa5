using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The seven level-won flags for the whole run, and the completion of the current level.
/// It lives on the game manager, so it finds the scene's marker, gate, music and arrow again
/// whenever a scene change took them away.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    public LevelCurrent? levelCurrent;
    public OpenLevelMenu? openLevelMenu;
    public MusicController? musicController;
    public WeaponSelect? weaponSelect;
    public GameObject? levelArrow;
    public bool levelCastleComplete;
    public bool level1Complete, level2Complete, level3Complete, level4Complete, level5Complete, level6Complete;

    /// <summary>The scene object that points the way to the gate once a level is won.</summary>
    public const string LevelArrowName = "LevelArrow";

    public override void Awake()
    {
        levelCurrent = FindObjectOfType<LevelCurrent>();
        openLevelMenu = FindObjectOfType<OpenLevelMenu>();
        musicController = FindObjectOfType<MusicController>();
        weaponSelect = FindObjectOfType<WeaponSelect>();
        FindArrow();
        if (levelCastleComplete && levelCurrent.Exists() && levelCurrent.levelCastle && openLevelMenu.Exists())
            openLevelMenu.canUse = true;
    }

    public override void Update()
    {
        if (!levelCurrent.Exists()) levelCurrent = FindObjectOfType<LevelCurrent>();
        if (!openLevelMenu.Exists()) openLevelMenu = FindObjectOfType<OpenLevelMenu>();
        if (!musicController.Exists()) musicController = FindObjectOfType<MusicController>();
        FindArrow();
        // In the castle the gate is usable whenever the castle has been won, also after a scene change.
        if (openLevelMenu.Exists() && levelCastleComplete && !openLevelMenu.canUse && levelCurrent.Exists() && levelCurrent.levelCastle)
            openLevelMenu.canUse = true;
    }

    // The arrow belongs to each scene, while this record survives them: a destroyed arrow is
    // replaced by the new scene's (it waits hidden until a level is won).
    private void FindArrow()
    {
        if (levelArrow.Exists() || Engine!.ActiveScene is not { } scene) return;
        foreach (var root in scene.RootObjects)
        {
            var t = root.name == LevelArrowName ? root.transform : FindDeep(root.transform);
            if (t is not null) { levelArrow = t.gameObject; return; }
        }
    }

    private static Transform? FindDeep(Transform t)
    {
        foreach (var c in t.Children)
        {
            if (c.gameObject.name == LevelArrowName && c.IsAlive) return c;
            var d = FindDeep(c);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>The current level is won: flags, gate, arrow and the idle song; city level 6 also grants the tenth weapon.</summary>
    public void LevelCompleted()
    {
        if (musicController.Exists()) musicController.PlayIdleSong();
        if (!levelCurrent.Exists()) return;
        var lc = levelCurrent;
        if (lc.levelCastle) Win(ref levelCastleComplete, "CastleTutorial");
        if (lc.level1) Win(ref level1Complete, "CityLevel1");
        if (lc.level2) Win(ref level2Complete, "CityLevel2");
        if (lc.level3) Win(ref level3Complete, "CityLevel3");
        if (lc.level4) Win(ref level4Complete, "CityLevel4");
        if (lc.level5) Win(ref level5Complete, "CityLevel5");
        if (lc.level6)
        {
            Win(ref level6Complete, "CityLevel6");
            if (weaponSelect.Exists()) weaponSelect.Own(9);
        }
    }

    private void Win(ref bool flag, string levelName)
    {
        flag = true;
        Engine?.Trace.Emit("level-complete", levelName);
        if (openLevelMenu.Exists()) openLevelMenu.canUse = true;
        if (levelArrow.Exists()) levelArrow.SetActive(true);
    }

    /// <summary>Whether the level of that number (0 = castle) has been won.</summary>
    public bool IsComplete(int level) => level switch
    {
        0 => levelCastleComplete, 1 => level1Complete, 2 => level2Complete, 3 => level3Complete,
        4 => level4Complete, 5 => level5Complete, 6 => level6Complete, _ => false,
    };
}
