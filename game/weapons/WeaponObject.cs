using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// One entry of the weapon catalogue (content/catalogue.yaml). Entries are shared: every
/// holder of entry n sees the same owned flag and price.
/// </summary>
public sealed class WeaponObject : ISharedAsset
{
    [Setting] public string weaponName = "Weapon Name Here";
    [Setting] [ValueRange(0, 1e6)] public int cost;
    [Setting] public string description = "";
    [Setting] [ValueRange(0, 10000)] public int strengthReq;
    [Setting] public bool owned;
    [Setting] [ValueRange(0.05, 60)] public float attackRate = 0.5f;
    [Setting] [ValueRange(0, 100000)] public int damage = 10;
    [Setting] public bool oneHanded;
    [Setting] public bool twoHanded;
    public GameObject? model;

    public override string ToString() => weaponName;
}

/// <summary>The ten catalogue entries, loaded once per game from the content.</summary>
public static class WeaponCatalogue
{
    public const string File = "catalogue.yaml";
    public const int Count = 10;

    public static IReadOnlyList<WeaponObject> Entries(ContentLibrary lib) => lib.DataList<WeaponObject>(File, "weapons");

    /// <summary>Lets scene files name catalogue entries by their number ("0" … "9").</summary>
    public static void Install(ContentLibrary lib)
    {
        lib.AddAssetResolver(typeof(WeaponObject), name =>
        {
            var list = Entries(lib);
            return int.TryParse(name, out var i) && i >= 0 && i < list.Count ? list[i] : null;
        });
        lib.AddDataCheck(() =>
        {
            // Small test contents may have no catalogue at all; the game's own must have ten.
            if (!lib.HasFile(File)) return;
            var list = Entries(lib);
            if (list.Count != Count) lib.ReportDataError(new ContentError(File, 1, "", "weapons", $"the catalogue has {list.Count} entries; it needs exactly {Count}"));
        });
    }
}
