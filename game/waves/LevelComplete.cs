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
    /// <summary>Won flag of each city level; element 0 is city level 1.</summary>
    [Numbered("level{0}Complete", 1, Cities)] public bool[] levelsComplete = new bool[Cities];

    /// <summary>City levels after the castle.</summary>
    public const int Cities = 6;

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
        CountFigures();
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
        int level = levelCurrent.Number;
        if (level == 0) Win(ref levelCastleComplete, level);
        if (level < 1 || level > Cities) return;
        // The campaign ends the first time the last city falls quiet; after that it is a city like the others.
        bool campaignWon = level == Cities && !levelsComplete[level - 1];
        Win(ref levelsComplete[level - 1], level);
        WeaponObject? prize = null;
        if (level == Cities && weaponSelect.Exists())
        {
            if (weaponSelect.weapons[9] is { owned: false } w) prize = w;
            weaponSelect.Own(9);
        }
        Celebrate(level, prize);
        if (campaignWon) StartRoutine(EndingAfter(EndingDelay));
    }

    /// <summary>Seconds between the boss's fall and the campaign's ending screen: the banner is read first.</summary>
    public const float EndingDelay = 5.5f;

    // The win is heard and seen: the fanfare, the gate's bar knocked away, the banner with what it brought.
    private void Celebrate(int level, WeaponObject? prize)
    {
        var e = Engine!;
        AudioSource.PlayOnNewEmitter(gameObject, e.Audio.LoadClip("WinLevel"), 1f);
        if (openLevelMenu.Exists()) AudioSource.PlayOnNewEmitter(openLevelMenu.gameObject, e.Audio.LoadClip("GateOpen"), 1f);
        var line = prize is not null ? prize.weaponName + " is yours. " + WinBanner.GateLine : WinBanner.GateLine;
        WinBanner.Show(e, level == 0 ? WinBanner.CastleTitle : WinBanner.CityTitle, line);
        if (prize is not null) e.Trace.Emit("prize", prize.weaponName);
    }

    private System.Collections.IEnumerator EndingAfter(float seconds)
    {
        var scene = Engine!.ActiveScene;
        yield return new WaitSeconds(seconds);
        if (ReferenceEquals(Engine!.ActiveScene, scene)) CampaignEnding.Show(Engine!);
    }

    private Health? playerHealth;
    private bool fallCounted;

    // Time in the castle and the cities, and each fall once, for the campaign's ending.
    private void CountFigures()
    {
        if (!levelCurrent.Exists()) return;
        var figures = CampaignFigures.Of(Engine!);
        figures.seconds += Time.DeltaTime;
        if (!playerHealth.Exists())
        {
            playerHealth = Engine!.Find(PlayerRigName)?.GetComponent<Health>();
            fallCounted = false;
            if (!playerHealth.Exists()) return;
        }
        if (playerHealth.playerDead && !fallCounted) { figures.falls++; fallCounted = true; }
    }

    private const string PlayerRigName = "ZephPlayerController(Clone)";

    private void Win(ref bool flag, int level)
    {
        flag = true;
        if (Engine is { } e) e.Trace.Emit("level-complete", Campaign.LevelScene(e, level) ?? $"level {level}");
        if (openLevelMenu.Exists()) openLevelMenu.canUse = true;
        if (levelArrow.Exists()) levelArrow.SetActive(true);
    }

    /// <summary>Whether the level of that number (0 = castle) has been won.</summary>
    public bool IsComplete(int level)
        => level == 0 ? levelCastleComplete : level >= 1 && level <= Cities && levelsComplete[level - 1];
}
