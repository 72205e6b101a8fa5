/*
 * Copies strength and money from the scene's MoneyManager into two text fields each time the
 * component is enabled. Nothing here polls afterwards, so a value that changes while the display
 * is open stays as it was until the next enable.
 */
using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The shop's stats display: strength and gold, refreshed whenever it is shown.</summary>
public sealed class ShowStrAndHp : Behaviour
{
    [Setting] public MoneyManager? moneyManager;
    [Setting] public Text? strength;
    [Setting] public Text? gold;

    public override void OnEnable()
    {
        if (Engine is null) return;
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        if (!moneyManager.Exists()) return;
        if (strength.Exists()) strength.text = moneyManager.strength.ToString(CultureInfo.InvariantCulture);
        if (gold.Exists()) gold.text = MoneyManager.GoldText(moneyManager.money);
    }
}
