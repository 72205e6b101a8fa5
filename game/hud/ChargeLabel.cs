using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Names the teleport's charge bar while it fills; with the bar empty the name is gone too.</summary>
public sealed class ChargeLabel : Behaviour
{
    [Setting] public Image? bar;
    [Setting] public Text? label;

    public override void LateUpdate()
    {
        bool show = bar.Exists() && bar.enabled && bar.gameObject.activeInHierarchy && bar.fillAmount > 0;
        if (label.Exists() && label.enabled != show) label.enabled = show;
    }
}
