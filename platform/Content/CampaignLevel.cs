namespace Gatewatch.Platform;

/// <summary>
/// One row of the campaign table (<see cref="ContentLibrary.CampaignFile"/>): a scene, what kind
/// of place it is in the campaign, and the name a person knows it by. The rows' order is the
/// order the campaign is played in, and the scene list's build order.
/// </summary>
public sealed class CampaignLevel
{
    [Setting] public string scene = "";
    [Setting] public string kind = "";
    [Setting] public string name = "";
}
