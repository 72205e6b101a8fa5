using System.Globalization;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The experience bar and level texts, the threshold rule, and the level-up panel that opens
/// for each level reached. While the panel is open the sword is put away.
/// </summary>
public sealed class LevelAndXp : Behaviour
{
    [Setting] public Text? levelText;
    [Setting] public Text? experienceText;
    [Setting] public Text? requiredExperienceText;
    [Setting] public Bar? experienceSlider;
    public Health? healthController;
    [Setting] public AudioClip? levelUpSound;
    [Setting] public GameObject? healthUp;
    [Setting] public GameObject? strengthUp;
    [Setting] public GameObject? canvas;
    [Setting] public GameObject? levelUp;
    [Setting] public Text? helpText;
    [Setting] public Text? tooltipText;
    [Setting] public Text? hP;
    [Setting] public Text? str;
    [Setting] public MoneyManager? moneyManager;
    public int requiredExperience;
    public float experienceGrowth;
    public bool ding;
    /// <summary>The weapon holder in the hand, hidden while the panel asks for a choice.</summary>
    [Setting] public GameObject? sword;
    /// <summary>The same holder in the other hand, for a player who holds the controller there.</summary>
    [Setting] public GameObject? swordLeft;

    private int shownExperience = int.MinValue, shownLevel = int.MinValue, shownRequired = int.MinValue;

    /// <summary>The threshold after <paramref name="r"/>: ×1.65 while that stays below 1500, then +1500.</summary>
    public static float NextThreshold(int r)
    {
        float g = r * 1.65f;
        return g < 1500f ? g : r + 1500f;
    }

    public override void Start()
    {
        moneyManager = FindObjectOfType<MoneyManager>();
        healthController = GetComponent<Health>() ?? GetComponentInParent<Health>();
        if (helpText.Exists()) helpText.text = "";
        if (tooltipText.Exists()) tooltipText.text = "";
        foreach (var go in new[] { healthUp, strengthUp, levelUp, canvas })
            if (go.Exists()) go.SetActive(false);
        if (moneyManager.Exists()) TakeLive();
    }

    /// <summary>
    /// A level whose reward was never chosen (the game was left with the panel open) is still
    /// owed: the panel opens for it as this display starts.
    /// </summary>
    private void OfferOwedReward()
    {
        var m = moneyManager!;
        if (m.currentLevel < m.actualLevel) ding = true;
    }

    // Leaving with the panel open hands its level back as not yet offered, before the save of
    // the scene change or of the quit, so the next start asks again instead of losing the reward.
    private bool handedBack;

    /// <summary>The panel has opened and no choice has been made since (the buttons clear it).</summary>
    [NonSerialized] public bool rewardOwed;

    private void HandBackOpenReward()
    {
        if (handedBack || !rewardOwed || !moneyManager.Exists()) return;
        handedBack = true;
        var m = moneyManager;
        m.currentLevel = Math.Max(1, m.currentLevel - 1);
    }

    public override void OnDestroy() => HandBackOpenReward();

    public override void OnApplicationQuit()
    {
        if (handedBack || !rewardOwed) return;
        HandBackOpenReward();
        // The game manager may have saved for the quit already: the file must hold the level handed back.
        var save = FindObjectOfType<SaveLoad>();
        if (save.Exists()) save.Save();
    }

    private void TakeLive()
    {
        var m = moneyManager!;
        OfferOwedReward();
        requiredExperience = m.requiredExperience;
        RefreshTexts();
        if (experienceSlider.Exists())
        {
            experienceSlider.maxValue = requiredExperience;
            experienceSlider.value = m.experience;
        }
    }

    // Texts change only when their numbers do.
    private void RefreshTexts()
    {
        var m = moneyManager!;
        if (levelText.Exists() && shownLevel != m.currentLevel) { levelText.text = "LVL " + m.currentLevel.ToString(CultureInfo.InvariantCulture); shownLevel = m.currentLevel; }
        if (experienceText.Exists() && shownExperience != m.experience) { experienceText.text = m.experience.ToString(CultureInfo.InvariantCulture); shownExperience = m.experience; }
        if (requiredExperienceText.Exists() && shownRequired != m.requiredExperience) { requiredExperienceText.text = "/" + m.requiredExperience.ToString(CultureInfo.InvariantCulture); shownRequired = m.requiredExperience; }
    }

    public override void Update()
    {
        if (!moneyManager.Exists())
        {
            moneyManager = FindObjectOfType<MoneyManager>();
            if (!moneyManager.Exists()) return;
            TakeLive();
        }
        var m = moneyManager;
        // The death screen comes in front: the panel goes, and its reward waits for the next start.
        if (Choosing && healthController.Exists() && healthController.dead) HidePanel();
        float bar = m.experience;
        float max = requiredExperience;
        if (experienceSlider.Exists())
        {
            experienceSlider.value = m.experience;
            bar = experienceSlider.value;
            max = experienceSlider.maxValue;
        }
        RefreshTexts();
        if (bar >= max)
        {
            m.actualLevel = CharacterLimits.Add(m.actualLevel, 1, 1, CharacterLimits.MaxLevel);
            experienceGrowth = NextThreshold(requiredExperience);
            // Always at least one more, so a tiny threshold cannot open the panel every frame.
            requiredExperience = Math.Max(CharacterLimits.ToInt(experienceGrowth, 1, CharacterLimits.MaxRequiredExperience),
                CharacterLimits.Add(requiredExperience, 1, 1, CharacterLimits.MaxRequiredExperience));
            if (experienceSlider.Exists()) experienceSlider.maxValue = requiredExperience;
            m.requiredExperience = requiredExperience;
            ding = true;
        }
        if (m.currentLevel < m.actualLevel && ding && !(healthController.Exists() && healthController.dead))
        {
            ding = false;
            LevelUp();
        }
    }

    private void HidePanel()
    {
        foreach (var go in new[] { healthUp, strengthUp, levelUp, canvas })
            if (go.Exists()) go.SetActive(false);
    }

    /// <summary>The reward panel is up and waiting for a choice.</summary>
    public bool Choosing => canvas.Exists() && canvas.activeInHierarchy;

    // The panel hangs in front of the recruit at the heading it opened at, instead of turning
    // with the view, so each button can be looked at and clicked; it keeps its distance as the
    // recruit moves and goes back to its place in the rig once the choice is made.
    private bool heldInPlace;
    /// <summary>Degrees the view may turn from the panel's heading before the panel comes round to it; its buttons sit about 18 either side.</summary>
    public const float RecentreBeyond = 60f;
    private float heldYaw;
    private Vector3 panelLocalPosition;
    private Quaternion panelLocalRotation;

    private void HoldPanelInPlace()
    {
        if (heldInPlace || !canvas.Exists() || canvas.transform.parent != transform) return;
        heldInPlace = true;
        heldYaw = transform.eulerAngles.Y;
        panelLocalPosition = canvas.transform.localPosition;
        panelLocalRotation = canvas.transform.localRotation;
    }

    public override void LateUpdate()
    {
        if (!heldInPlace || !canvas.Exists()) return;
        var t = canvas.transform;
        if (!Choosing)
        {
            heldInPlace = false;
            t.localPosition = panelLocalPosition;
            t.localRotation = panelLocalRotation;
            return;
        }
        // Turned well away (from a wall the panel stood in, say), the recruit finds it in front again.
        float yaw = transform.eulerAngles.Y;
        float off = MathF.Abs((yaw - heldYaw + 540f) % 360f - 180f);
        if (off > RecentreBeyond) heldYaw = yaw;
        var turn = MathUtil.FromEuler(0, heldYaw, 0);
        t.position = transform.position + Vector3.Transform(panelLocalPosition * transform.lossyScale, turn);
        t.rotation = turn * panelLocalRotation;
    }

    public void LevelUp()
    {
        var m = moneyManager!;
        HoldPanelInPlace();
        ding = false;
        rewardOwed = true;
        m.currentLevel = CharacterLimits.Add(m.currentLevel, 1, 1, CharacterLimits.MaxLevel);
        if (experienceSlider.Exists()) experienceSlider.value = m.experience;
        Engine!.Trace.Emit("level-up", m.currentLevel.ToString(CultureInfo.InvariantCulture));
        AudioSource.PlayOnNewEmitter(gameObject, levelUpSound, 0.8f);
        foreach (var go in new[] { healthUp, strengthUp, levelUp, canvas })
            if (go.Exists()) go.SetActive(true);
        if (helpText.Exists()) helpText.text = "Max Health: " + (healthController.Exists() ? healthController.maxHealth : m.maxHealth).ToString(CultureInfo.InvariantCulture);
        if (tooltipText.Exists()) tooltipText.text = "Strength: " + m.strength.ToString(CultureInfo.InvariantCulture);
        if (hP.Exists()) hP.text = "Health +";
        if (str.Exists()) str.text = "Strength +";
        // No fighting while choosing: the sword comes back with the choice.
        if (sword.Exists()) sword.SetActive(false);
        if (swordLeft.Exists()) swordLeft.SetActive(false);
    }
}
