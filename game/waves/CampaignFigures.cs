using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// What this sitting of the campaign came to, for its ending: the time spent in the castle and
/// the cities, the undead laid to rest and the player's falls. Counted while the game runs; the
/// save file does not keep them.
/// </summary>
public sealed class CampaignFigures
{
    public double seconds;
    public int kills;
    public int falls;

    public static CampaignFigures Of(Engine e) => e.Slot<CampaignFigures>();

    /// <summary>A span of play as hours, minutes and seconds ("1:04:09"), or minutes and seconds under an hour.</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
