using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Owns the catalogue and the equipped weapon. The models belong to each scene, so after
/// every scene change the new scene's ten models are hung on the hand again and only the
/// equipped one is shown.
/// </summary>
public sealed class WeaponSelect : Behaviour
{
    public const int Slots = 10;
    public const string EmptyWeaponName = "EmptyWeapon";

    [Setting] public WeaponObject?[] weapons = new WeaponObject?[Slots];
    public int currentWeapon;
    public GameObject?[] I = new GameObject?[Slots];
    [Setting] public GameObject?[] checkmarks = Array.Empty<GameObject?>();
    public Transform?[] weaponSpawns = new Transform?[Slots];
    public bool populated;
    [Setting] public SaveLoad? saveLoad;
    public string sceneName = "";
    public GameObject? emptyWeapon;
    public WeaponSpawnLocations? weaponSpawnLocations;
    public WeaponList? weaponList;
    private Engine? subscribedTo;

    public override void Awake()
    {
        saveLoad = GetComponent<SaveLoad>();
        subscribedTo = Engine!;
        subscribedTo.ActiveSceneChanged += OnSceneWasSwitched;
        sceneName = Engine!.ActiveScene?.name ?? "";
    }

    public override void Start()
    {
        if (!emptyWeapon.Exists()) emptyWeapon = Find(EmptyWeaponName);
        if (!weaponSpawnLocations.Exists()) weaponSpawnLocations = FindObjectOfType<WeaponSpawnLocations>();
        if (!weaponList.Exists()) weaponList = FindObjectOfType<WeaponList>();
    }

    public override void Update()
    {
        // A damaged save can hold any number; only 0 to 9 name a weapon.
        if (currentWeapon > 9 || currentWeapon < 0) currentWeapon = 0;
        if (!populated && sceneName != "Title") Populate();
        if (!weaponSpawnLocations.Exists()) weaponSpawnLocations = FindObjectOfType<WeaponSpawnLocations>();
        if (!weaponList.Exists()) weaponList = FindObjectOfType<WeaponList>();
    }

    /// <summary>Hangs the scene's models on the hand's attachment points and equips the current weapon.</summary>
    public void Populate()
    {
        PopulateWeapons();
        if (!weaponSpawnLocations.Exists()) weaponSpawnLocations = FindObjectOfType<WeaponSpawnLocations>();
        // Without both the models and the hand there is nothing to hang; the next frame tries again.
        if (!weaponList.Exists() || !weaponSpawnLocations.Exists()) return;
        for (int n = 0; n < Slots; n++)
            weaponSpawns[n] = weaponSpawnLocations.Get(n) is { } p && p.Exists() ? p.transform : null;
        for (int n = 0; n < Slots; n++)
        {
            var model = I[n];
            var point = weaponSpawns[n];
            if (!model.Exists() || !point.Exists()) continue;
            model.transform.SetParent(point, true);
            model.transform.SetPositionAndRotation(point.position, point.rotation);
        }
        for (int n = 0; n < Slots; n++)
            if (I[n].Exists()) I[n]!.SetActive(n == currentWeapon);
        Swap();
        populated = true;
    }

    /// <summary>Fills the hand slots from the scene's weapon list.</summary>
    public void PopulateWeapons()
    {
        if (!weaponList.Exists()) weaponList = FindObjectOfType<WeaponList>();
        if (!weaponList.Exists()) return;
        for (int n = 0; n < Slots; n++) I[n] = weaponList.Get(n);
    }

    /// <summary>Shows only the equipped weapon's model and shop mark.</summary>
    public void Swap()
    {
        foreach (var slot in I)
            if (slot.Exists()) slot.SetActive(false);
        if (currentWeapon >= 0 && currentWeapon < I.Length && I[currentWeapon].Exists()) I[currentWeapon]!.SetActive(true);
        foreach (var mark in checkmarks)
            if (mark.Exists()) mark.SetActive(false);
        if (currentWeapon >= 0 && currentWeapon < checkmarks.Length && checkmarks[currentWeapon].Exists()) checkmarks[currentWeapon]!.SetActive(true);
    }

    public void OnSceneWasSwitched(Scene? previous, Scene next)
    {
        if (!emptyWeapon.Exists()) emptyWeapon = Find(EmptyWeaponName);
        sceneName = next.name;
        populated = false;
        if (saveLoad.Exists()) saveLoad.Save();
    }

    public override void OnApplicationQuit()
    {
        if (emptyWeapon.Exists())
        {
            for (int n = 0; n < I.Length; n++) I[n] = emptyWeapon;
            for (int n = 0; n < weaponSpawns.Length; n++) weaponSpawns[n] = emptyWeapon.transform;
        }
        Unsubscribe();
        populated = false;
    }

    public override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribedTo is not null) subscribedTo.ActiveSceneChanged -= OnSceneWasSwitched;
        subscribedTo = null;
    }

    /// <summary>Makes a weapon owned, tracing it.</summary>
    public void Own(int n)
    {
        if (n < 0 || n >= weapons.Length || weapons[n] is not { } w) return;
        if (!w.owned) Engine?.Trace.Emit("weapon-owned", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.owned = true;
    }

    /// <summary>Seconds between deliberate strokes with the weapon in hand (the catalogue's attack rate).</summary>
    public static float AttackRateOf(Engine engine)
    {
        var select = engine.FindObjectOfType<WeaponSelect>();
        if (!select.Exists()) return 0.5f;
        int n = select.currentWeapon;
        return n >= 0 && n < select.weapons.Length && select.weapons[n] is { } w ? w.attackRate : 0.5f;
    }
}
