/*
 * Keeps the shop panel and its text hidden while the player is outside the volume and shows them
 * on entry. Start takes the references it can find, and Update retries the missing ones each
 * frame. The two trigger callbacks set inside, and Update obeys it by hiding both objects on every
 * frame in which it is false. Leaving therefore closes the shop, swaps the weapon and then saves.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The quartermaster's volume: standing inside shows the shop panel; leaving hides it, re-equips and saves.</summary>
public sealed class OpenShop : Behaviour
{
    public GameObject? shopPanel;
    public GameObject? shopText;
    public Collider? openShop;
    public WeaponSelect? weaponSelect;
    [Setting] public SaveLoad? saveLoad;
    public LevelCurrent? levelCurrent;
    public bool found, textFound, weaponFound, saveFound, levelFound;
    public bool panel1, panel2;
    public bool inside;

    public const string PanelName = "shopPanel", TextName = "ShopTextCanvas";
    public const string PanelPath = "/--- Game Manager ---/" + PanelName, TextPath = "/--- Game Manager ---/" + TextName;

    public override void Start()
    {
        // A capsule is preferred where the object has several colliders; otherwise whichever
        // collider is found serves.
        openShop = GetComponent<CapsuleCollider>() ?? (Collider?)GetComponent<Collider>();
        weaponSelect = FindObjectOfType<WeaponSelect>();
        saveLoad = FindObjectOfType<SaveLoad>();
        levelCurrent = FindObjectOfType<LevelCurrent>();
        // Without a panel the volume is switched off, so no visit starts with nothing to show;
        // Update switches it on again once the lookup succeeds.
        if (shopPanel.Exists())
        {
            if (openShop.Exists()) openShop.enabled = true;
            found = true;
            shopPanel.SetActive(false);
        }
        else if (openShop.Exists()) openShop.enabled = false;
        if (shopText.Exists())
        {
            textFound = true;
            shopText.SetActive(false);
        }
        weaponFound = weaponSelect.Exists();
        saveFound = saveLoad.Exists();
        levelFound = levelCurrent.Exists();
        inside = false;
    }

    public override void Update()
    {
        // The panel lives on the surviving game manager and waits hidden between visits, so it
        // is looked up there (a plain find sees only shown objects); one that went with a
        // destroyed duplicate is looked up again.
        if (!found || !shopPanel.Exists())
        {
            // Cleared before the lookup, so a failed one leaves it false and the next frame tries
            // again.
            found = false;
            shopPanel = Lookup(PanelName, PanelPath);
            if (shopPanel.Exists())
            {
                if (openShop.Exists()) openShop.enabled = true;
                found = true;
                shopPanel.SetActive(false);
            }
        }
        if (!textFound || !shopText.Exists())
        {
            textFound = false;
            shopText = Lookup(TextName, TextPath);
            if (shopText.Exists())
            {
                textFound = true;
                shopText.SetActive(false);
            }
        }
        if (!weaponFound) { weaponSelect = FindObjectOfType<WeaponSelect>(); weaponFound = weaponSelect.Exists(); }
        if (!saveFound) { saveLoad = FindObjectOfType<SaveLoad>(); saveFound = saveLoad.Exists(); }
        if (!levelFound) { levelCurrent = FindObjectOfType<LevelCurrent>(); levelFound = levelCurrent.Exists(); }
        // When levelCastle is false each object gets one forced hide, even with inside true;
        // panel1 and panel2 record that it was done.
        if (levelFound && levelCurrent.Exists() && !levelCurrent.levelCastle)
        {
            if (found && !panel1 && shopPanel.Exists()) { shopPanel.SetActive(false); panel1 = true; }
            if (textFound && !panel2 && shopText.Exists()) { shopText.SetActive(false); panel2 = true; }
        }
        // An object shown without inside being set would be hidden again here within a frame.
        if (inside) return;
        if (shopPanel.Exists()) shopPanel.SetActive(false);
        if (shopText.Exists()) shopText.SetActive(false);
    }

    /// <summary>
    /// Tries the manager's child first and the full path second. The result can be null, so callers
    /// test it before setting their flag.
    /// </summary>
    private GameObject? Lookup(string child, string path)
    {
        var gm = DontDestroyOnLoadGM.Instance(Engine!);
        if (gm.Exists() && gm.transform.Find(child) is { } t) return t.gameObject;
        return Find(path);
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A repeated entry while already inside is ignored, so the visit is traced once.
        if (!other.gameObject.CompareTag("Player") || inside) return;
        inside = true;
        if (shopPanel.Exists()) shopPanel.SetActive(true);
        if (shopText.Exists()) shopText.SetActive(true);
        Engine!.Trace.Emit("menu", "shop");
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        inside = false;
        if (shopPanel.Exists()) shopPanel.SetActive(false);
        if (shopText.Exists()) shopText.SetActive(false);
        // Swap comes before Save, so the save is made after the weapon change and not before it.
        if (weaponSelect.Exists()) weaponSelect.Swap();
        if (saveLoad.Exists()) saveLoad.Save();
    }
}
