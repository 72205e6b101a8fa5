/*
 * Carries out the choice on the level-up panel that LevelAndXp.LevelUp opens. Pointer enter and
 * exit only change labels, colour and size; the trigger leads to Choose, which hides the panel,
 * applies one reward to Health or MoneyManager, brings the weapon holders back and saves. Choose
 * then sets two flags on LevelAndXp, which decides from them whether another panel is due.
 * References still missing are looked up again on each Update.
 */
using System.Globalization;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A button of the level-up panel: +10 maximum health or +2 strength, then the sword back and a save.</summary>
public sealed class LevelUpButton : Behaviour
{
    public Health? healthControl;
    [Setting] public MoneyManager? moneyManager;
    public WeaponSelect? weaponSelect;
    public LevelAndXp? levelAndXp;
    public SaveLoad? saveLoad;
    [Setting] public GameObject? healthUp, strengthUp, levelUp, canvas;
    [Setting] public GameObject? sword;
    /// <summary>The other hand's weapon holder, put away with the first while the panel was open.</summary>
    [Setting] public GameObject? swordLeft;
    public Color startColor;
    [Setting] public Text? hP, str;
    [Setting] public Text? helpText, tooltipText;
    [Setting] public bool health;
    [Setting] public bool strength;
    /// <summary>
    /// Read only by the health choice; the "+ 10" shown on hover is a separate literal, so change
    /// both together.
    /// </summary>
    [Setting] [ValueRange(0, 10000)] public int levelUpHp = 10;

    public static readonly Color HoverColor = new(1, 232 / 255f, 66 / 255f, 1);

    public override void Awake()
    {
        if (hP.Exists()) hP.text = "HP +";
        if (str.Exists()) str.text = "Str +";
        Lookup();
        // Must be read before the first hover, because OnVRExit puts this colour back on the
        // button's own Text.
        if (hP.Exists()) startColor = hP.color;
        Lines();
    }

    private void Lookup()
    {
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        if (!weaponSelect.Exists()) weaponSelect = FindObjectOfType<WeaponSelect>();
        if (!saveLoad.Exists()) saveLoad = FindObjectOfType<SaveLoad>();
        if (!healthControl.Exists()) healthControl = GetComponentInParent<Health>();
        if (!levelAndXp.Exists()) levelAndXp = GetComponentInParent<LevelAndXp>();
    }

    public override void Update()
    {
        // Noted before Lookup, so the lines are rewritten only in the frame the manager turns up,
        // when the strength can first be shown.
        bool hadMoney = moneyManager.Exists();
        Lookup();
        if (!hadMoney && moneyManager.Exists()) Lines();
    }

    private void Lines()
    {
        if (helpText.Exists() && healthControl.Exists()) helpText.text = "Max Health: " + healthControl.maxHealth.ToString(CultureInfo.InvariantCulture);
        if (tooltipText.Exists() && moneyManager.Exists()) tooltipText.text = "Strength: " + moneyManager.strength.ToString(CultureInfo.InvariantCulture);
    }

    public void OnVREnter()
    {
        if (hP.Exists()) hP.text = "+ 10";
        if (str.Exists()) str.text = "+ 2";
        Lines();
        transform.localScale = new Vector3(1.2f);
        var own = GetComponent<Text>();
        if (own.Exists()) own.color = HoverColor;
    }

    public void OnVRExit()
    {
        if (hP.Exists()) hP.text = "HP +";
        if (str.Exists()) str.text = "Str +";
        Lines();
        // Goes back to a scale of one, not a remembered one.
        transform.localScale = Vector3.One;
        var own = GetComponent<Text>();
        if (own.Exists()) own.color = startColor;
    }

    public void OnVRTriggerDown()
    {
        if (health) Choose(isHealth: true);
        if (strength) Choose(isHealth: false);
    }

    private void Choose(bool isHealth)
    {
        foreach (var go in new[] { healthUp, strengthUp, levelUp, canvas })
            if (go.Exists()) go.SetActive(false);
        if (isHealth)
        {
            if (healthControl.Exists()) healthControl.ChangeMaxHealth(levelUpHp);
        }
        else if (moneyManager.Exists()) moneyManager.strength = CharacterLimits.Add(moneyManager.strength, 2, 0, CharacterLimits.MaxStrength);
        if (helpText.Exists()) helpText.text = "";
        if (tooltipText.Exists()) tooltipText.text = "";
        if (sword.Exists()) sword.SetActive(true);
        if (swordLeft.Exists()) swordLeft.SetActive(true);
        if (weaponSelect.Exists()) weaponSelect.Swap();
        Engine!.Trace.Emit("choice", isHealth ? "health" : "strength");
        // Comes after the reward is applied, so the save can include it.
        if (saveLoad.Exists()) saveLoad.Save();
        if (levelAndXp.Exists())
        {
            // Stops LevelAndXp from handing this level back on quit or destroy, which would offer
            // its reward twice.
            levelAndXp.rewardOwed = false;
            // Lets levels still owed open the panel in turn: with currentLevel 4 and actualLevel 5
            // it opens once more, and at 5 and 5 it stays shut.
            levelAndXp.ding = true;
        }
    }
}
