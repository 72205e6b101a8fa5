/*
 * Ties the gate's collider to the campaign state and lets that collider drive the level panel.
 * Awake looks up the panel, its arrow and the two level-state objects, and Update retries
 * whichever are still missing, then decides whether the collider is on. The trigger callbacks
 * react only to objects tagged "Player": entering places and shows the panel, leaving hides it
 * again.
 */
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The level gate: once open (a won level, or the won castle), walking into it brings up the
/// level panel over the spawn point with a fanfare; walking out hides it.
/// </summary>
public sealed class OpenLevelMenu : Behaviour
{
    public GameObject? levelPanel;
    public LevelCurrent? levelCurrent;
    public LevelComplete? levelComplete;
    [Setting] public GameObject? modePanel;
    [Setting] public Transform? panelSpawnPoint;
    public bool canUse;
    public GameObject? levelPanelArrow;
    public Collider? gateTrigger;
    [Setting] public bool castle;

    public const string PanelName = "levelPanel", ArrowName = "LevelPanelArrow";

    public override void Awake()
    {
        // A capsule is preferred, so on an object with several colliders that is the one Update
        // switches.
        gateTrigger = GetComponent<CapsuleCollider>() ?? (Collider?)GetComponent<Collider>();
        if (!levelPanel.Exists()) levelPanel = Find(PanelName);
        levelCurrent = FindObjectOfType<LevelCurrent>();
        levelComplete = FindObjectOfType<LevelComplete>();
        if (!levelPanelArrow.Exists()) levelPanelArrow = Find(ArrowName);
        if (levelPanel.Exists()) levelPanel.SetActive(castle);
        if (levelPanelArrow.Exists()) levelPanelArrow.SetActive(castle);
    }

    public override void Update()
    {
        if (!levelCurrent.Exists()) levelCurrent = FindObjectOfType<LevelCurrent>();
        if (!levelComplete.Exists()) levelComplete = FindObjectOfType<LevelComplete>();
        if (gateTrigger.Exists())
        {
            // Written afresh on each Update, so open or close the gate through canUse, not the
            // collider. The castle check below can only turn it on: with canUse false, a won
            // castle still opens.
            gateTrigger.enabled = canUse;
            if (levelCurrent.Exists() && levelCurrent.levelCastle && levelComplete.Exists() && levelComplete.levelCastleComplete)
                gateTrigger.enabled = true;
        }
        if (modePanel.Exists()) modePanel.SetActive(false);
        if (!levelPanel.Exists())
        {
            // A panel found late gets the same starting state as in Awake. This runs only while
            // the reference is missing, so it does not hide a panel the trigger has opened.
            levelPanel = Find(PanelName);
            if (levelPanel.Exists()) levelPanel.SetActive(castle);
        }
        if (!levelPanelArrow.Exists())
        {
            levelPanelArrow = Find(ArrowName);
            if (levelPanelArrow.Exists()) levelPanelArrow.SetActive(castle);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        if (levelPanel.Exists()) levelPanel.SetActive(true);
        if (panelSpawnPoint.Exists())
        {
            // Only X and Z are taken from the spawn point; the heights are fixed. A point at (5,
            // 1, -2) puts the panel at (5, 3, -2) and the arrow at (5, 12, -2).
            var p = panelSpawnPoint.position;
            if (levelPanel.Exists()) levelPanel.transform.position = new Vector3(p.X, 3, p.Z);
            if (levelPanelArrow.Exists()) levelPanelArrow.transform.position = new Vector3(p.X, 12, p.Z);
            // With no LevelCurrent, both flags are false and "WinWave" plays.
            bool inCastle = levelCurrent.Exists() && levelCurrent.levelCastle;
            bool six = levelCurrent.Exists() && levelCurrent.Number == 6;
            if (!inCastle && levelPanel.Exists())
                AudioSource.PlayOnNewEmitter(levelPanel, Engine!.Audio.LoadClip(six ? "WinLevel" : "WinWave"), 1f);
        }
        if (modePanel.Exists()) modePanel.SetActive(true);
        Engine!.Trace.Emit("menu", "levels");
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        if (levelPanel.Exists()) levelPanel.SetActive(false);
        if (modePanel.Exists()) modePanel.SetActive(false);
    }
}
