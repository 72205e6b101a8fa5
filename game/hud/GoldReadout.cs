using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Fills in the HUD gold read-out once, while nothing has written it yet, so a character who
/// comes in with gold sees it at once; every change of gold writes the read-out itself after that.
/// </summary>
public sealed class GoldReadout : Behaviour
{
    public Text? text;
    private MoneyManager? money;

    public override void LateUpdate()
    {
        if (!text.Exists()) text = GetComponent<Text>();
        if (!text.Exists()) return;
        if (text.text == "$")
        {
            if (!money.Exists()) money = FindObjectOfType<MoneyManager>();
            if (!money.Exists()) return; // no game manager yet: try again next frame
            text.text = MoneyManager.GoldText(money.money);
        }
        enabled = false; // the read-out holds an amount now; the gold-changing components keep it
    }
}
