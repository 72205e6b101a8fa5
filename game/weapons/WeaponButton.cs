/*
 * Runs one shop button over the entry that weaponNumber picks from the WeaponSelect catalogue.
 * Awake fills in the labels and blanks the status lines, and Update later marks the entry if it is
 * owned. Pointing at the button can show a strength requirement, leaving clears the lines, and
 * pulling the trigger buys, equips or refuses. Ownership, cost and the current weapon live in the
 * shared catalogue and WeaponSelect, so a purchase changes state that other code reads too.
 */
using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A shop button for one catalogue entry: buys it, equips it if owned, or says what is missing.</summary>
public sealed class WeaponButton : Behaviour
{
    [Setting] public WeaponSelect? weaponSelect;
    public MoneyManager? moneyManager;
    [Setting] public int weaponNumber;
    public ShowStrAndHp? strAndHp;
    [Setting] public Text? weaponName;
    [Setting] public Text? cost;
    [Setting] public Text? description;
    [Setting] public Text? strReqText;
    [Setting] public Text? costReqText;
    [Setting] public GameObject? toggle;
    [Setting] public GameObject? checkmark;
    /// <summary>
    /// Once true, Update stops after its lookups; code that wants the toggle and tick redrawn from
    /// the entry sets it false.
    /// </summary>
    public bool check;
    // The status line speaks in its own colour for purchases and equips, and in the price
    // line's colour when it says what is missing. Both panels' lines are shared by all ten
    // buttons, which are created together, before anything has been said on them.
    private Color saidColor, refusedColor;

    /// <summary>
    /// Null when there is no WeaponSelect, the number is out of range or the slot is empty; with 10
    /// slots, 0 to 9 pass the range test. Callers return early on null.
    /// </summary>
    private WeaponObject? Entry => weaponSelect.Exists() && weaponNumber >= 0 && weaponNumber < weaponSelect.weapons.Length ? weaponSelect.weapons[weaponNumber] : null;

    /// <summary>
    /// The invariant culture keeps numbers in labels and trace lines the same under every system
    /// locale.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public override void Awake()
    {
        if (!weaponSelect.Exists()) weaponSelect = FindObjectOfType<WeaponSelect>();
        moneyManager = FindObjectOfType<MoneyManager>();
        strAndHp = FindObjectOfType<ShowStrAndHp>();
        SetButton();
        // With no status line the colour falls back to white, and with no price line refusals take
        // the same colour as other messages.
        saidColor = strReqText.Exists() ? strReqText.color : Color.White;
        refusedColor = costReqText.Exists() ? costReqText.color : saidColor;
        if (strReqText.Exists()) strReqText.text = "";
        if (costReqText.Exists()) costReqText.text = "";
        if (toggle.Exists()) toggle.SetActive(false);
        if (checkmark.Exists()) checkmark.SetActive(false);
    }

    public void SetButton()
    {
        var e = Entry;
        if (e is null) return;
        if (weaponName.Exists()) weaponName.text = e.weaponName;
        if (cost.Exists()) cost.text = "$" + N(e.cost);
        if (description.Exists()) description.text = e.description;
    }

    public override void Update()
    {
        // These lookups stand before the check test, so a lost reference is replaced even after
        // the button has settled.
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        if (!strAndHp.Exists()) strAndHp = FindObjectOfType<ShowStrAndHp>();
        if (check) return;
        var e = Entry;
        // Leaves check false, so a missing entry is tried again next frame.
        if (e is null) return;
        if (e.owned)
        {
            if (toggle.Exists()) toggle.SetActive(true);
            // The tick was set when the weapon was hung on the hand, while the panel was hidden;
            // only the equipped weapon keeps it.
            if (checkmark.Exists()) checkmark.SetActive(weaponSelect.Exists() && weaponSelect.currentWeapon == weaponNumber);
            // An owned entry costs nothing from here on; a later SetButton would print "$0".
            e.cost = 0;
        }
        check = true;
    }

    public void OnVREnter()
    {
        var e = Entry;
        if (e is null || !moneyManager.Exists()) return;
        if (moneyManager.strength <= e.strengthReq) Status("Requires " + N(e.strengthReq) + " Strength", refused: true);
    }

    private void Status(string text, bool refused)
    {
        if (!strReqText.Exists()) return;
        strReqText.text = text;
        // Set with each message, because the line is shared and may still carry another button's
        // colour.
        strReqText.color = refused ? refusedColor : saidColor;
    }

    public void OnVRExit()
    {
        if (strReqText.Exists()) strReqText.text = "";
        if (costReqText.Exists()) costReqText.text = "";
    }

    private void Play(string clip) => AudioSource.PlayOnNewEmitter(gameObject, Engine!.Audio.LoadClip(clip), 1f);

    public void OnVRTriggerDown()
    {
        var e = Entry;
        var m = moneyManager;
        if (e is null || !m.Exists() || !weaponSelect.Exists()) return;
        var trace = Engine!.Trace;
        // Exact amounts are enough: 50 money buys a 50 cost entry and leaves 0. Owned entries are
        // excluded, so a second pull equips without charging.
        if (m.money >= e.cost && m.strength >= e.strengthReq && !e.owned)
        {
            // Copied because the entry's cost is zeroed below, while the trace line still needs
            // the amount paid.
            int price = e.cost;
            m.money -= price;
            m.ShowGold();
            // Swap takes no weapon number, so the current weapon has to be set before it is
            // called.
            weaponSelect.currentWeapon = weaponNumber;
            if (price >= 1)
            {
                Status("Got " + e.weaponName + " for $" + N(price), refused: false);
                if (strAndHp.Exists() && strAndHp.gold.Exists()) strAndHp.gold.text = MoneyManager.GoldText(m.money);
            }
            weaponSelect.Swap();
            weaponSelect.Own(weaponNumber);
            e.cost = 0;
            if (toggle.Exists()) toggle.SetActive(true);
            Play("Paid");
            if (checkmark.Exists()) checkmark.SetActive(true);
            if (trace.Enabled) trace.Emit("purchase", N(weaponNumber) + " " + N(price));
            return;
        }
        // Equipping an owned weapon asks for neither money nor strength.
        if (e.owned)
        {
            e.cost = 0;
            weaponSelect.currentWeapon = weaponNumber;
            Status("Equipped " + e.weaponName, refused: false);
            weaponSelect.Swap();
            Play("Equiped");
            if (checkmark.Exists()) checkmark.SetActive(true);
            if (trace.Enabled) trace.Emit("equip", N(weaponNumber));
            return;
        }
        Play("TooMuch");
        // Both reasons can show together: 20 money and 3 strength against a cost of 50 and a
        // requirement of 5 fill both lines.
        if (m.strength <= e.strengthReq) Status("Requires " + N(e.strengthReq) + " Strength", refused: true);
        if (m.money <= e.cost && costReqText.Exists()) costReqText.text = "This sword is " + N(e.cost) + " Gold";
        if (trace.Enabled) trace.Emit("refused", N(weaponNumber));
    }
}
