using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Fills in the HUD gold read-out while nothing has written it yet, so a character who comes
/// in with gold sees it at once; every change of gold writes the read-out itself after that.
/// </summary>
public sealed class GoldReadout : Behaviour
{
    public Text? text;
    private MoneyManager? money;

    public override void LateUpdate()
    {
        if (!text.Exists()) text = GetComponent<Text>();
        if (!text.Exists() || text.text != "$") return;
        if (!money.Exists()) money = FindObjectOfType<MoneyManager>();
        if (money.Exists()) text.text = MoneyManager.GoldText(money.money);
    }
}
