using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The live character values during play; other behaviours read and write them directly.</summary>
public sealed class MoneyManager : Behaviour
{
    public float money;
    public int maxHealth = 100;
    public int experience;
    public int requiredExperience = 100;
    public int strength = 3;
    public int currentLevel = 1;
    public int actualLevel = 1;
    /// <summary>The HUD gold read-out, found by the name "MoneyText" once a scene has one.</summary>
    public Text? moneyAmount;

    public const string MoneyTextName = "MoneyText";

    /// <summary>How gold reads on the HUD and in the shop: "$" and the amount, whole amounts without decimals.</summary>
    public static string GoldText(float gold) => "$" + HUDAlpha.Number(gold);

    /// <summary>Writes the live gold into the HUD read-out, when the scene has one.</summary>
    public void ShowGold()
    {
        if (moneyAmount.Exists()) moneyAmount.text = GoldText(money);
    }

    public override void Update()
    {
        if (moneyAmount.Exists()) return;
        var go = Find(MoneyTextName);
        if (go is null) return;
        moneyAmount = go.GetComponent<Text>();
        go.SetActive(true);
    }
}
