using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The band across the view when a level's boss falls ("City defended"), with a line under it
/// (the gate, or the blade won); it stays a few seconds and goes.
/// </summary>
public sealed class WinBanner : Behaviour
{
    [Setting] public Text? title;
    [Setting] public Text? subtitle;
    [Setting] [ValueRange(0.5, 60)] public float seconds = 5f;

    public const string TemplateName = "CityDefended";
    public const string CityTitle = "City defended", CastleTitle = "Castle defended";
    public const string GateLine = "The gate is open";

    public override void Start() => StartRoutine(Linger());

    private IEnumerator Linger()
    {
        yield return new WaitSeconds(seconds);
        Destroy(gameObject);
    }

    /// <summary>Shows the content's banner with these words, if the content has it.</summary>
    public static WinBanner? Show(Engine e, string heading, string line)
    {
        var proto = e.Scenes?.Template(TemplateName);
        if (proto is null) return null;
        var go = e.Instantiate(proto);
        var banner = go.GetComponent<WinBanner>();
        if (banner is null) return null;
        if (banner.title.Exists()) banner.title.text = heading;
        if (banner.subtitle.Exists()) banner.subtitle.text = line;
        e.Trace.Emit("banner", heading + " / " + line);
        return banner;
    }
}
