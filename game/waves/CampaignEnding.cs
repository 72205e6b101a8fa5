using System.Collections;
using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The campaign's ending, the first time the sixth city is won: a screen with the campaign's
/// figures (time, undead laid to rest, falls) and the credits. It waits a moment before it can
/// be closed with the trigger, and closes by itself after a while; play then goes on in the
/// won city, with its gate open.
/// </summary>
public sealed class CampaignEnding : Behaviour
{
    [Setting] public Text? time;
    [Setting] public Text? kills;
    [Setting] public Text? falls;
    [Setting] [ValueRange(1, 600)] public float seconds = 30f;
    [Setting] [ValueRange(0, 60)] public float closableAfter = 2f;

    public const string TemplateName = "CampaignEnding";
    private float shown;

    public override void Start()
    {
        var f = CampaignFigures.Of(Engine!);
        if (time.Exists()) time.text = "Time in the field  " + CampaignFigures.Clock(f.seconds);
        if (kills.Exists()) kills.text = "Undead laid to rest  " + f.kills.ToString(CultureInfo.InvariantCulture);
        if (falls.Exists()) falls.text = "Falls  " + f.falls.ToString(CultureInfo.InvariantCulture);
        Engine!.Trace.Emit("campaign-ending", string.Create(CultureInfo.InvariantCulture, $"{CampaignFigures.Clock(f.seconds)} {f.kills} {f.falls}"));
        StartRoutine(Close());
    }

    public override void Update()
    {
        shown += Time.DeltaTime;
        if (shown >= closableAfter && Engine!.Headset.WentDown(VrButton.PrimaryIndexTrigger)) Destroy(gameObject);
    }

    private IEnumerator Close()
    {
        yield return new WaitSeconds(seconds);
        Destroy(gameObject);
    }

    public static void Show(Engine e)
    {
        if (e.Scenes?.Template(TemplateName) is { } proto) e.Instantiate(proto);
    }
}
